/*
 * A component without members, for references that need a type other than Probe.
 */
using Bascule.Engine.Scene;

namespace Bascule.Engine.Tests.Content;

public sealed class OtherProbe : Component
{
}
