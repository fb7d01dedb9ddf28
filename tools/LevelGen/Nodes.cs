/*
 * Builds the JsonMap trees that the layouts are made of. Obj makes a node and Comp a component,
 * and the other builders are shorthands on top of these two or of Vec. Parts that were not given
 * are left out of the output, so code that reads a node back, as Static does, has to test for them
 * first or know they were set.
 */
namespace Bascule.LevelGen;

/// <summary>The pieces of content files the generator writes: objects, components, meshes, colliders and references.</summary>
internal static class Nodes
{
    public const string MeshRenderer = "Bascule.Engine.Rendering.MeshRenderer";

    /// <summary>
    /// Rounds each fraction to three decimals, so 1.23456 becomes 1.235, while whole numbers stay
    /// whole and are written without a point.
    /// </summary>
    public static List<object> Vec(params Num[] values) => values.Select(v => (object)v.Round3()).ToList();

    public static List<object> Vec((Num X, Num Y, Num Z) v) => Vec(v.X, v.Y, v.Z);

    /// <summary>
    /// Gives the one list type that JsonText accepts. Numbers go in as they are, without the
    /// rounding of Vec.
    /// </summary>
    public static List<object> List(params object[] items) => [.. items];

    public static JsonMap Comp(string type, params (string Name, object Value)[] fields)
    {
        var component = new JsonMap { ["type"] = type };
        // A component without fields gets no "fields" member at all, so reading that key from it
        // throws.
        if (fields.Length > 0)
        {
            var map = new JsonMap();
            foreach (var (name, value) in fields)
                map[name] = value;
            component["fields"] = map;
        }
        return component;
    }

    /// <summary>
    /// The members are added in the order they appear in the file. The lists are stored, not
    /// copied: Scenery relies on this when it adds a component to a finished water mesh.
    /// </summary>
    public static JsonMap Obj(string name, (Num, Num, Num)? position = null, (Num X, Num Y, Num Z)? rotation = null,
        (Num, Num, Num)? scale = null, string? layer = null, List<object>? components = null, List<object>? children = null, bool? active = null)
    {
        var o = new JsonMap { ["name"] = name };
        if (active is { } on)
            o["active"] = on;
        if (!string.IsNullOrEmpty(layer))
            o["layer"] = layer;
        if (position is { } p)
            o["position"] = Vec(p);
        // A turn of at most a millionth of a degree on every axis counts as none and is left out.
        // A position of zero, by contrast, is written whenever it is given.
        if (rotation is { } r && (Math.Abs(r.X.Value) > 1e-6 || Math.Abs(r.Y.Value) > 1e-6 || Math.Abs(r.Z.Value) > 1e-6))
            o["rotation"] = Vec(r);
        if (scale is { } s)
            o["scale"] = Vec(s);
        if (components is { Count: > 0 })
            o["components"] = components;
        if (children is { Count: > 0 })
            o["children"] = children;
        return o;
    }

    public static JsonMap Mesh(string name, string shape, string material, (Num, Num, Num) position, (Num, Num, Num) scale, (Num, Num, Num)? rotation = null) =>
        Obj(name, position, rotation, scale, components: [Comp(MeshRenderer, ("Shape", shape), ("Material", "materials/" + material))]);

    /// <summary>
    /// Marks the node's renderers static, as scenery that never moves, except under what turns (a windmill's
    /// sails) and the water, whose reflection changes with what moves over it.
    /// </summary>
    public static JsonMap Static(JsonMap node)
    {
        var components = node.Has("components") ? (List<object>)node["components"] : [];
        // Returns before the children are reached, so everything below a spinner stays unmarked as
        // well.
        if (components.Cast<JsonMap>().Any(c => (string)c["type"] == "Game.SpinnerHelper"))
            return node;
        foreach (JsonMap c in components)
        {
            // Expects each mesh renderer to have fields with a Material, as Mesh writes them, and
            // compares the full path including the "materials/" that Mesh puts in front.
            if ((string)c["type"] == MeshRenderer && (string)((JsonMap)c["fields"])["Material"] != "materials/water")
                ((JsonMap)c["fields"])["Static"] = true;
        }
        if (node.Has("children"))
        {
            // The children are changed in place, so the returned nodes can be ignored.
            foreach (JsonMap child in (List<object>)node["children"])
                Static(child);
        }
        return node;
    }

    public static JsonMap Box((Num, Num, Num) size, (Num, Num, Num)? center = null) =>
        Comp("Bascule.Engine.Physics.BoxCollider", ("Center", Vec(center ?? (0, 0, 0))), ("Size", Vec(size)), ("IsTrigger", true));

    public static JsonMap Ref(string path) => new() { ["object"] = path };
}
