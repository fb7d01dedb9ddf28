namespace Game.Data;

/// <summary>How a JSON receiver asks for its document.</summary>
public enum DataRequestTypeEnum
{
    GET = 0,
    POST = 1,
    PUT = 2,
    DELETE = 3,
}
