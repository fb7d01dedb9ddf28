namespace Game;

/// <summary>Whether this run keeps a record of its session, so that the panels' "Watch replay" buttons can be pressed.</summary>
public sealed class ReplayOffer
{
    public bool IsOffered { get; set; }
}
