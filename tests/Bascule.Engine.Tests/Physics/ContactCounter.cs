/*
 * Adds one to a public counter per trigger callback and keeps nothing about the other collider,
 * whichever it is.
 */
using Bascule.Engine.Physics;
using Bascule.Engine.Scene;

namespace Bascule.Engine.Tests.Physics;

/// <summary>Counts contact begins and ends without allocating.</summary>
public sealed class ContactCounter : Component, ITriggerHandler
{
    public int Begins;
    public int Ends;

    public void OnTriggerBegin(BoxCollider other) => Begins++;

    public void OnTriggerEnd(BoxCollider other) => Ends++;
}
