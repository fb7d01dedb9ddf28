namespace Game;

/// <summary>
/// What a vehicle is, set once on its template: a car keeps to the roads and waits at lowered bridges' land
/// sensors, a boat keeps to the rivers and waits at their water sensors. Its physics layers and its horn follow.
/// </summary>
public enum VehicleKind
{
    Car,
    Boat,
}
