/*
 * Tells which backend call an AudioEvent records: play, settings change or stop.
 */
namespace Bascule.Engine.Audio;

public enum AudioEventKind
{
    Played,
    Updated,
    Stopped,
}
