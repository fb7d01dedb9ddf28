using static Bascule.LevelGen.Nodes;

namespace Bascule.LevelGen;

/// <summary>
/// Each vehicle type's shapes, its own silhouette: local +Z is ahead, the road or the water at y 0. The one
/// named "paint" takes the colours of the vehicle table; the others keep theirs.
/// </summary>
internal static class VehicleShapes
{
    public static List<object> Of(string name, Num length, Num width, Num height) => name switch
    {
        "car_small" => [
            Mesh("paint", "cube", "car_red", (0, 0.42, 0), (width, 0.45, length)),
            Mesh("cabin", "cube", "glass", (0, 0.83, -length * 0.06), (width * 0.86, 0.38, length * 0.5)),
            .. Wheels(width, length * 0.32, -length * 0.32),
        ],
        "car_van" => Van(length, width, height),
        "truck" => Truck(length, width, height),
        // a white box van with a red band along its sides
        "ambulance" => [
            .. Van(length, width, height),
            Mesh("band", "cube", "signal_red", (0, height * 0.55, -length * 0.07), (width + 0.04, 0.22, length * 0.82)),
        ],
        "boat_small" => [
            Hull(null, length, width, 0.6),
            Mesh("cabin", "cube", "house_wall", (0, 0.65, -length * 0.12), (width * 0.7, 0.5, length * 0.35)),
            Mesh("windscreen", "cube", "glass", (0, 0.75, -length * 0.12 + length * 0.175), (width * 0.72, 0.3, 0.06)),
        ],
        "boat_sail" => [
            Hull("hull_wood", length, width, 0.6),
            Mesh("mast", "drum", "tree_trunk", (0, 2.3, length * 0.12), (0.13, 3.9, 0.13)),
            // a triangle from the mast back over the deck, let out at an angle as if under way, so that it
            // shows its face from ahead and astern too
            Mesh("paint", "prism", "sail_white", (0.35, 2.1, -length * 0.08), (length * 0.75, 3.2, 0.1), (0, 60, 0)),
        ],
        "barge" => [
            Hull(null, length, width, 0.75),
            Mesh("cargo_fore", "prism", "field_gold", (0, 0.75, length * 0.2), (width * 0.8, 0.6, length * 0.28)),
            Mesh("cargo_aft", "prism", "field_gold", (0, 0.75, -length * 0.1), (width * 0.8, 0.6, length * 0.28)),
            Mesh("wheelhouse", "cube", "house_wall", (0, 1.05, -length * 0.38), (width * 0.75, 0.9, length * 0.16)),
            Mesh("windows", "cube", "glass", (0, 1.2, -length * 0.38), (width * 0.77, 0.3, length * 0.17)),
        ],
        // an orange launch with a white wheelhouse
        "rescue_boat" => [
            Hull("rescue_orange", length, width, 0.65),
            Mesh("paint", "cube", "boat_white", (0, 0.75, -length * 0.05), (width * 0.7, 0.7, length * 0.38)),
            Mesh("windscreen", "cube", "glass", (0, 0.9, length * 0.15), (width * 0.72, 0.3, 0.06)),
        ],
        _ => throw new ArgumentException("no shapes for vehicle type '" + name + "'"),
    };

    private static List<object> Van(Num length, Num width, Num height)
    {
        var boxLength = length * 0.85;
        return
        [
            Mesh("paint", "cube", "car_white", (0, 0.2 + (height - 0.2) / 2, -length / 2 + boxLength / 2), (width, height - 0.2, boxLength)),
            Mesh("bonnet", "cube", "tyre", (0, 0.45, length / 2 - (length - boxLength) / 2), (width * 0.96, 0.5, length - boxLength)),
            Mesh("windscreen", "cube", "glass", (0, height - 0.45, -length / 2 + boxLength - 0.3), (width + 0.04, 0.45, 0.64)),
            .. Wheels(width, length * 0.3, -length * 0.32),
        ];
    }

    private static List<object> Truck(Num length, Num width, Num height)
    {
        Num cab = 1.1;
        var cargo = length - cab - 0.15;
        return
        [
            Mesh("cab", "cube", "bridge_paint", (0, 0.95, length / 2 - cab / 2), (width, 1.4, cab)),
            Mesh("windscreen", "cube", "glass", (0, 1.35, length / 2 - 0.3), (width + 0.04, 0.45, 0.64)),
            Mesh("paint", "cube", "truck_blue", (0, 0.35 + (height - 0.35) / 2, -length / 2 + cargo / 2), (width, height - 0.35, cargo)),
            .. Wheels(width, length / 2 - cab / 2, -length * 0.2, -length * 0.38),
        ];
    }

    /// <summary>
    /// A pair of wheels a drum, the axle across the vehicle: its ends are the wheels, its middle hides under the
    /// body, and a car costs the renderer half the shapes it would with a drum a wheel.
    /// </summary>
    private static IEnumerable<object> Wheels(Num width, params Num[] axles) =>
        axles.Select((z, i) => (object)Mesh("axle" + i, "drum", "tyre", (0, 0.22, z), (0.44, width + 0.22, 0.44), (0, 0, 90)));

    /// <summary>A hull with a pointed bow: its bottom a little under the water line.</summary>
    private static JsonMap Hull(string? material, Num length, Num width, Num depth) =>
        Mesh(material is null ? "paint" : "hull", "hull", material ?? "boat_white", (0, depth / 2 - 0.15, 0), (width, depth, length));
}
