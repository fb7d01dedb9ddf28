namespace Bascule.EndToEnd.Tests;

/// <summary>
/// The tests that open the game's window run one after another, beside the headless tests: they share the test
/// screen, and some drive its real pointer. tools/test.sh gives this project a screen of its own.
/// </summary>
[CollectionDefinition(Name)]
public sealed class WindowCollection
{
    public const string Name = "window";
}
