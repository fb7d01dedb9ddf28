/*
 * Values for Probe.mode, chosen by name in content; an error test quotes both names in order.
 */
namespace Bascule.Engine.Tests.Content;

public enum ProbeMode
{
    Idle,
    Moving,
}
