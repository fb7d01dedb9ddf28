namespace Bascule.TestSupport;

/// <summary>How the server ends a response whose body it cuts short.</summary>
public enum ResponseEnding
{
    /// <summary>The whole body is sent.</summary>
    Complete,

    /// <summary>The connection is closed in an orderly way.</summary>
    Close,

    /// <summary>The connection is reset.</summary>
    Reset,

    /// <summary>The connection stays open and silent until the server is disposed.</summary>
    Stall,
}
