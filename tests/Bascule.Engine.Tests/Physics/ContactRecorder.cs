using Bascule.Engine.Physics;
using Bascule.Engine.Scene;

namespace Bascule.Engine.Tests.Physics;

/// <summary>Writes "receiver+other" on a contact begin and "receiver-other" on an end to a log it may share.</summary>
public sealed class ContactRecorder : Component, ITriggerHandler
{
    public List<string> Log = new();

    public void OnTriggerBegin(BoxCollider other) => Log.Add(Object.Name + "+" + other.Object.Name);

    public void OnTriggerEnd(BoxCollider other) => Log.Add(Object.Name + "-" + other.Object.Name);
}
