using System.Numerics;
using Bascule.Engine.Content;
using Bascule.Engine.Scene;

namespace Bascule.Engine.Tests.Content;

// Fields set in content carry the game's lower camel case names.
#pragma warning disable IDE1006

/// <summary>A plain struct set from an object of its fields.</summary>
public struct ProbeSpan
{
    public float from;
    public float to;
}

/// <summary>A plain class set from an object of its fields, nesting a struct and a list.</summary>
public sealed class ProbeSettings
{
    public string name = "";
    public ProbeSpan span;
    public List<ProbeSpan> spans = new();
}

/// <summary>A component with a field of every kind that content can set.</summary>
public sealed class Probe : Component
{
    public int count;
    public float speed;
    public bool flag;
    public string? label;
    public Vector3 offset;
    public Quaternion turn = Quaternion.Identity;
    public ProbeMode mode;
    public int? optional = 5;
    public List<int> numbers = new();
    public List<SceneObject> targets = new();
    public SceneObject? target;
    public Transform? anchor;
    public Probe? partner;
    public Component? any;
    public SceneObject? template;
    public int[] legacy = Array.Empty<int>();
    public readonly int fixedValue;
    public ProbeSpan span;
    public ProbeSettings? settings;

    [ContentField("hidden")]
    private int _hidden = -1;

    public float Reach { get; set; } = 1f;

    [ContentField("secret")]
    private string Secret { get; set; } = "";

    public int Sealed { get; init; }

    public int this[int index] { get => index; set { } }

    /// <summary>Set by the load's before-wake callback, standing in for injection.</summary>
    public bool injected;

    public int Hidden => _hidden;

    public string SecretValue => Secret;

    public int AwakeCount { get; private set; }

    public bool InjectedAtAwake { get; private set; }

    public bool PartnerAtAwake { get; private set; }

    protected internal override void Awake()
    {
        AwakeCount++;
        InjectedAtAwake = injected;
        PartnerAtAwake = partner is not null;
    }
}
