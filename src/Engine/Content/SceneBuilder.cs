using System.Numerics;
using System.Reflection;
using Bascule.Engine.Scene;

namespace Bascule.Engine.Content;

/// <summary>
/// Builds the objects of one content file, dormant. First every object and component is created, so that a
/// reference may point at an object given later in the file; then the component fields are set.
/// </summary>
internal sealed class SceneBuilder : IContentReferences
{
    private readonly ContentLibrary _library;
    private readonly ContentSource _source;
    private readonly ValueConverter _values;
    // Path from the file's top level to each object; null marks a path that several objects share.
    private readonly Dictionary<string, SceneObject?> _byPath = new(StringComparer.Ordinal);
    private readonly List<(Component Component, ContentNode Fields)> _pendingFields = new();

    public SceneBuilder(ContentLibrary library, ContentSource source)
    {
        _library = library;
        _source = source;
        _values = new ValueConverter(source, library.Types, this, library.Fields);
    }

    /// <summary>A scene file: <c>{ "objects": [ ... ] }</c>. Returns the top-level objects, dormant and unparented.</summary>
    public List<SceneObject> BuildScene(ContentNode root)
    {
        RequireObject(root, "a scene file");
        ContentNode? objects = null;
        foreach (var member in root.Members)
        {
            if (member.Name != "objects")
                throw _source.Error(member, $"unknown key '{member.Name}' in a scene file (it holds \"objects\")");
            objects = member.Value;
        }
        if (objects is null)
            throw _source.Error(root, "a scene file needs an \"objects\" array");
        var tops = new List<SceneObject>();
        foreach (var item in Items(objects, "\"objects\""))
            tops.Add(BuildObject(item, parent: null, parentPath: "", defaultName: null));
        ApplyFields();
        return tops;
    }

    /// <summary>A template file: one object, whose name defaults to <paramref name="defaultName"/>.</summary>
    public SceneObject BuildTemplate(ContentNode root, string defaultName)
    {
        var template = BuildObject(root, parent: null, parentPath: "", defaultName);
        ApplyFields();
        return template;
    }

    public SceneObject ResolveObject(ContentNode at, string path)
    {
        if (!_byPath.TryGetValue(path, out var target))
            throw _source.Error(at, $"no object at '{path}' in this file (paths start at a top-level object)");
        return target ?? throw _source.Error(at, $"the path '{path}' is ambiguous: several objects have it");
    }

    public SceneObject ResolveTemplate(ContentNode at, string name)
    {
        try
        {
            ContentPath.Check(name);
        }
        catch (ArgumentException e)
        {
            throw _source.Error(at, e.Message);
        }
        if (_library.IsLoading(name))
            throw _source.Error(at, $"the template '{name}' refers back to itself");
        return _library.LoadTemplate(name) ?? throw _source.Error(at, $"unknown template '{name}'");
    }

    private SceneObject BuildObject(ContentNode node, SceneObject? parent, string parentPath, string? defaultName)
    {
        RequireObject(node, "an object");
        ContentNode? name = null, active = null, layer = null, position = null, rotation = null, scale = null, components = null, children = null;
        foreach (var member in node.Members)
        {
            switch (member.Name)
            {
                case "name": name = member.Value; break;
                case "active": active = member.Value; break;
                case "layer": layer = member.Value; break;
                case "position": position = member.Value; break;
                case "rotation": rotation = member.Value; break;
                case "scale": scale = member.Value; break;
                case "components": components = member.Value; break;
                case "children": children = member.Value; break;
                default:
                    throw _source.Error(member, $"unknown key '{member.Name}' in an object (known: name, active, layer, position, rotation, scale, components, children)");
            }
        }

        var objectName = name is null
            ? defaultName ?? throw _source.Error(node, "an object needs a \"name\"")
            : _values.Text(name, "an object's name");
        if (objectName.Contains('/'))
            throw _source.Error(name ?? node, "an object's name must not contain '/'");

        var created = parent is null ? _library.World.CreateTemplate(objectName) : _library.World.CreateObject(objectName, parent);
        var path = parentPath.Length == 0 ? objectName : parentPath + "/" + objectName;
        _byPath[path] = _byPath.ContainsKey(path) ? null : created;

        if (active is not null)
            created.SetActive((bool)_values.Convert(active, typeof(bool), "'active'")!);
        if (layer is not null)
            created.Layer = Layer(layer);
        var transform = created.Transform;
        if (position is not null)
            transform.LocalPosition = (Vector3)_values.Convert(position, typeof(Vector3), "'position'")!;
        if (rotation is not null)
            transform.LocalEulerAngles = (Vector3)_values.Convert(rotation, typeof(Vector3), "'rotation'")!;
        if (scale is not null)
            transform.LocalScale = (Vector3)_values.Convert(scale, typeof(Vector3), "'scale'")!;

        if (components is not null)
        {
            foreach (var item in Items(components, "\"components\""))
                AddComponent(item, created);
        }
        if (children is not null)
        {
            foreach (var item in Items(children, "\"children\""))
                BuildObject(item, created, path, defaultName: null);
        }
        return created;
    }

    private void AddComponent(ContentNode node, SceneObject target)
    {
        RequireObject(node, "a component");
        ContentNode? typeName = null, enabled = null, fields = null;
        foreach (var member in node.Members)
        {
            switch (member.Name)
            {
                case "type": typeName = member.Value; break;
                case "enabled": enabled = member.Value; break;
                case "fields": fields = member.Value; break;
                default:
                    throw _source.Error(member, $"unknown key '{member.Name}' in a component (known: type, enabled, fields)");
            }
        }
        if (typeName is null)
            throw _source.Error(node, "a component needs a \"type\"");
        var name = _values.Text(typeName, "the component type");
        var type = _library.Types.Find(name) ?? throw _source.Error(typeName, $"unknown component type '{name}'");
        if (type.IsAbstract || type.ContainsGenericParameters)
            throw _source.Error(typeName, $"the component type '{name}' is abstract");

        Component component;
        try
        {
            component = target.AddComponent(type);
        }
        catch (MissingMethodException)
        {
            throw _source.Error(typeName, $"the component type '{name}' has no parameterless constructor");
        }
        catch (TargetInvocationException e)
        {
            throw new ContentException(_source.Name, typeName.Line, typeName.Column,
                $"creating '{name}' failed: {e.InnerException?.Message}", e.InnerException);
        }

        if (enabled is not null)
            component.Enabled = (bool)_values.Convert(enabled, typeof(bool), "'enabled'")!;
        if (fields is not null)
        {
            RequireObject(fields, "\"fields\"");
            _pendingFields.Add((component, fields));
        }
    }

    private void ApplyFields()
    {
        foreach (var (component, fields) in _pendingFields)
        {
            _values.SetFields(component, fields);
            if (component is IContentValidated validated && validated.Validate() is var (field, reason))
                throw FieldError(fields, field, reason);
        }
        _pendingFields.Clear();
    }

    private ContentException FieldError(ContentNode fields, string field, string reason)
    {
        foreach (var member in fields.Members)
        {
            if (member.Name == field)
                return _source.Error(member, reason);
        }
        return _source.Error(fields, reason);
    }

    private int Layer(ContentNode node)
    {
        var name = _values.Text(node, "an object's layer");
        var layers = _library.World.Physics.Layers;
        var index = layers.IndexOf(name);
        return index >= 0 ? index : throw _source.Error(node, $"unknown layer '{name}' (known: {layers.KnownNames()})");
    }

    private IReadOnlyList<ContentNode> Items(ContentNode node, string what) =>
        node.Kind == ContentNodeKind.Array ? node.Items : throw _source.Error(node, $"{what} must be an array, not {node.Describe()}");

    private void RequireObject(ContentNode node, string what)
    {
        if (node.Kind != ContentNodeKind.Object)
            throw _source.Error(node, $"{what} must be a JSON object, not {node.Describe()}");
    }
}
