/*
 * Classifies a server answer; Unknown, being zero, holds until one is parsed.
 */
namespace Game.Data;

public enum ResponseStatusEnum
{
    Unknown = 0,
    Ok = 1,
    Error = 2,
}
