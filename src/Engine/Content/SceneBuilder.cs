/*
 * Turns the parsed nodes of one scene or template file into scene objects in two passes.
 * BuildObject walks the nodes depth first, creating objects, cloning template instances and adding
 * components, while it records each object's path in _byPath and queues field nodes in
 * _pendingFields. ApplyFields then hands the queue to the ValueConverter, which calls back into
 * ResolveObject and ResolveTemplate for references, so it must run after the last object exists.
 * BuildScene and BuildTemplate are the two entry points. The paths and the queue belong to one
 * file, so each file needs its own builder.
 */
using System.Numerics;
using System.Reflection;
using Bascule.Engine.Scene;

namespace Bascule.Engine.Content;

/// <summary>
/// Builds the objects of one content file, dormant. First every object and component is created (template
/// instances are copied in whole), so that a reference may point at an object given later in the file or
/// into an instance; then the component fields, and the instances' field overrides, are set.
/// </summary>
internal sealed class SceneBuilder : IContentReferences
{
    private readonly ContentLibrary _library;
    private readonly ContentSource _source;
    private readonly ValueConverter _values;
    // Path from the file's top level to each object; null marks a path that several objects share.
    private readonly Dictionary<string, SceneObject?> _byPath = new(StringComparer.Ordinal);
    /// <summary>
    /// Filled while objects are created and emptied by ApplyFields. Override is true for a template
    /// instance's "fields", which may leave out required members.
    /// </summary>
    private readonly List<(Component Component, ContentNode Fields, bool Override)> _pendingFields = new();
    // Where each component of the file was written, to place errors found after building.
    private readonly Dictionary<Component, (ContentNode Type, ContentNode? Fields)> _written = new();
    /// <summary>
    /// Null when the caller has no use for places; nothing is recorded then.
    /// </summary>
    private readonly ContentPlaces? _places;

    public SceneBuilder(ContentLibrary library, ContentSource source, ContentPlaces? places = null)
    {
        _library = library;
        _source = source;
        _places = places;
        if (places is not null)
            places.File = source.Name;
        // The converter gets this builder as its reference resolver, so paths in field values are
        // looked up in this file's _byPath.
        _values = new ValueConverter(source, library.Types, library.Fields, library.Assets, this);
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
        // Top-level objects pass no default name, so each must give its own. All of them are built
        // before ApplyFields, which lets a field of the first object name a path that only the
        // last one creates.
        foreach (var item in Items(objects, "\"objects\""))
            tops.Add(BuildObject(item, parent: null, parentPath: "", defaultName: null));
        ApplyFields();
        return tops;
    }

    /// <summary>
    /// A template file: one object, whose name defaults to <paramref name="defaultName"/>. A trial copy proves
    /// that it can be cloned safely; what cannot be is an error at the component or field that holds it.
    /// </summary>
    public SceneObject BuildTemplate(ContentNode root, string defaultName)
    {
        // The default name serves only the root; objects below it still need a "name".
        var template = BuildObject(root, parent: null, parentPath: "", defaultName);
        ApplyFields();
        try
        {
            // The copy is thrown away. It is made after ApplyFields because the cloner judges the
            // values the fields now hold, and a refusal here can still be placed in the template's
            // own file.
            _library.World.Cloner.Clone(template, parent: null);
        }
        catch (CloneRefusedException e)
        {
            throw PlaceRefusal(e, root);
        }
        return template;
    }

    public SceneObject ResolveObject(ContentNode at, string path)
    {
        // A missing key and a null value mean different things: no object has the path, or more
        // than one does.
        if (!_byPath.TryGetValue(path, out var target))
            throw _source.Error(at, $"no object at '{path}' in this file (paths start at a top-level object)");
        return target ?? throw _source.Error(at, $"the path '{path}' is ambiguous: several objects have it");
    }

    public SceneObject ResolveTemplate(ContentNode at, string name)
    {
        try
        {
            // The name is checked before the library sees it, and the ArgumentException is turned
            // into an error at the node that wrote the name.
            ContentPath.Check(name);
        }
        catch (ArgumentException e)
        {
            throw _source.Error(at, e.Message);
        }
        // This must come before LoadTemplate: a template that is still being loaded has no
        // finished root to hand out, so a cycle ends here with an error at the reference.
        if (_library.IsLoading(name))
            throw _source.Error(at, $"the template '{name}' refers back to itself");
        return _library.LoadTemplate(name) ?? throw _source.Error(at, $"unknown template '{name}'");
    }

    /// <summary>
    /// Creates one object and, by recursion, its children. Component fields are only queued here,
    /// as their references may name objects that do not exist yet.
    /// </summary>
    private SceneObject BuildObject(ContentNode node, SceneObject? parent, string parentPath, string? defaultName)
    {
        RequireObject(node, "an object");
        ContentNode? template = null, name = null, active = null, layer = null, position = null, rotation = null, scale = null;
        ContentNode? components = null, children = null, fields = null;
        ContentMember? fieldsKey = null;
        // The keys are collected first and applied below in a fixed order, so their order in the
        // file does not matter; "fields" may stand before "template".
        foreach (var member in node.Members)
        {
            switch (member.Name)
            {
                case "template": template = member.Value; break;
                case "name": name = member.Value; break;
                case "active": active = member.Value; break;
                case "layer": layer = member.Value; break;
                case "position": position = member.Value; break;
                case "rotation": rotation = member.Value; break;
                case "scale": scale = member.Value; break;
                case "components": components = member.Value; break;
                case "children": children = member.Value; break;
                // The member is kept beside its value so that the error below can point at the key
                // itself.
                case "fields": (fields, fieldsKey) = (member.Value, member); break;
                default:
                    throw _source.Error(member, $"unknown key '{member.Name}' in an object (known: name, active, layer, position, rotation, scale, components, children; template and fields for a template instance)");
            }
        }
        if (fieldsKey is not null && template is null)
            throw _source.Error(fieldsKey, "\"fields\" overrides a template instance's fields; this object has no \"template\"");

        SceneObject created;
        if (template is not null)
        {
            created = _library.World.Cloner.Clone(ResolveTemplate(template, _values.Text(template, "the template name")), parent);
            // Only an instance under a parent has the dormant mark cleared. A top-level one keeps
            // the state the cloner gave it, since BuildScene hands its objects out dormant.
            if (parent is not null)
                created.SetDormant(false);
            // The rename comes before the path is formed, so references use the instance's new
            // name and not the template's.
            if (name is not null)
                created.Name = ObjectName(name);
        }
        else
        {
            var objectName = name is null ? defaultName ?? throw _source.Error(node, "an object needs a \"name\"") : ObjectName(name);
            // An object without a parent is made through CreateTemplate, which is how a file's top
            // objects come to be dormant; one with a parent is an ordinary object below it.
            created = parent is null ? _library.World.CreateTemplate(objectName) : _library.World.CreateObject(objectName, parent);
        }
        // With the parent path "town" and the name "bridge" this gives "town/bridge"; a top-level
        // "town" is just "town".
        var path = parentPath.Length == 0 ? created.Name : parentPath + "/" + created.Name;
        // At this point the only children are those an instance brought along. Registering after
        // the file's own children were built would enter them a second time and so mark their
        // paths as ambiguous.
        Register(created, path);
        // Only the instance itself is entered; ContentPlaces finds the objects inside it by
        // walking up to this one.
        _places?.Add(created, node.Line, node.Column);

        // Convert raises an error for a JSON null when the type is a plain value type, so this
        // cast and those below cannot meet null.
        if (active is not null)
            created.SetActive((bool)_values.Convert(active, typeof(bool), "'active'")!);
        if (layer is not null)
            created.Layer = Layer(layer);
        var transform = created.Transform;
        if (position is not null)
            transform.LocalPosition = (Vector3)_values.Convert(position, typeof(Vector3), "'position'")!;
        // An object's rotation takes exactly three Euler angles. The four-number quaternion form
        // works only for members of type Quaternion.
        if (rotation is not null)
            transform.LocalEulerAngles = (Vector3)_values.Convert(rotation, typeof(Vector3), "'rotation'")!;
        if (scale is not null)
            transform.LocalScale = (Vector3)_values.Convert(scale, typeof(Vector3), "'scale'")!;

        // Overrides look up their targets before this object's own components and children are
        // added, so they can reach only what came with the template.
        if (fields is not null)
            AddOverrides(fields, created);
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

    private string ObjectName(ContentNode name)
    {
        // A '/' in a name would read as two path segments in _byPath and in references.
        var text = _values.Text(name, "an object's name");
        return text.Contains('/') ? throw _source.Error(name, "an object's name must not contain '/'") : text;
    }

    /// <summary>Gives <paramref name="created"/> its path, and the objects below it (an instance's) theirs.</summary>
    private void Register(SceneObject created, string path)
    {
        // The first "town/crate" stores its object, the second replaces it with null, and a third
        // finds the key and leaves null. Such duplicates are allowed until a reference uses the
        // path.
        _byPath[path] = _byPath.ContainsKey(path) ? null : created;
        foreach (var child in created.Children)
            Register(child, path + "/" + child.Name);
    }

    /// <summary>
    /// <c>"fields": { "Game.BridgeHelper": { ... }, "sensors/land/Game.LookHelper": { ... } }</c>: the fields to
    /// set on the first component of that type on the instance's root, or on the object at that path in it.
    /// </summary>
    private void AddOverrides(ContentNode fields, SceneObject instance)
    {
        RequireObject(fields, "\"fields\"");
        foreach (var member in fields.Members)
        {
            // "sensors/land/Game.LookHelper" splits at index 12 into the object path
            // "sensors/land" and the type "Game.LookHelper". Without a slash the index is -1, so
            // the type name starts at 0 and the target is the instance's root.
            var slash = member.Name.LastIndexOf('/');
            var target = instance;
            if (slash >= 0)
            {
                var inner = member.Name[..slash];
                target = instance.Find(inner) ?? throw _source.Error(member, $"the instance of '{instance.Name}' has no object at '{inner}'");
            }
            var typeName = member.Name[(slash + 1)..];
            var type = _library.Types.Find(typeName) ?? throw _source.Error(member, $"unknown component type '{typeName}'");
            // A component of a derived type matches too, and a second match on the same object
            // cannot be reached.
            var component = ValueConverter.FirstComponent(target, type)
                ?? throw _source.Error(member, $"'{target.Name}' has no {type.FullName} component to override");
            RequireObject(member.Value, $"the fields of {typeName}");
            _pendingFields.Add((component, member.Value, true));
        }
    }

    /// <summary>
    /// Finds the best place for a refused clone: the field's key if the file gives it, else the
    /// component's type, else the file's root.
    /// </summary>
    private ContentException PlaceRefusal(CloneRefusedException refusal, ContentNode root)
    {
        var reason = $"{refusal.Component.GetType().FullName} field '{refusal.Member}' {refusal.Reason}";
        // Components that came inside a nested template instance were not written in this file, so
        // they have no entry.
        if (!_written.TryGetValue(refusal.Component, out var written))
            return new ContentException(_source.Name, root.Line, root.Column, reason, refusal);
        foreach (var member in written.Fields?.Members ?? [])
        {
            if (member.Name == refusal.Member)
                return new ContentException(_source.Name, member.Line, member.Column, reason, refusal);
        }
        return new ContentException(_source.Name, written.Type.Line, written.Type.Column, reason, refusal);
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
        // Neither an abstract class nor an open generic type can be instantiated, so both are
        // refused before AddComponent tries.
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
            // The wrapper only says that a constructor threw, so its inner exception supplies the
            // message and the cause.
            throw new ContentException(_source.Name, typeName.Line, typeName.Column,
                $"creating '{name}' failed: {e.InnerException?.Message}", e.InnerException);
        }

        _written[component] = (typeName, fields);
        // Set at once, unlike the fields, because a boolean can refer to nothing that is still to
        // be built.
        if (enabled is not null)
            component.Enabled = (bool)_values.Convert(enabled, typeof(bool), "'enabled'")!;
        if (fields is not null)
        {
            // The shape is checked before queueing, since SetFields reads the members without
            // looking at the node's kind.
            RequireObject(fields, "\"fields\"");
            _pendingFields.Add((component, fields, false));
        }
    }

    private void ApplyFields()
    {
        // Entries run in the order they were queued. Each component is validated right after its
        // own fields are set, when components later in the queue may still lack theirs, so
        // Validate should look only at its own fields.
        foreach (var (component, fields, overriding) in _pendingFields)
        {
            _values.SetFields(component, fields, overriding);
            // The deconstructing pattern does not match null, so a component that reports nothing
            // passes. An overridden instance component is validated again with its changed values.
            if (component is IContentValidated validated && validated.Validate() is var (field, reason))
                throw FieldError(fields, field, reason);
        }
        _pendingFields.Clear();
    }

    /// <summary>
    /// Validate may name a field that the file left out; the error then goes to the whole "fields"
    /// object.
    /// </summary>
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

    /// <summary>
    /// A JSON null is not an array, so "children": null is an error and not an empty list.
    /// </summary>
    private IReadOnlyList<ContentNode> Items(ContentNode node, string what) =>
        node.Kind == ContentNodeKind.Array ? node.Items : throw _source.Error(node, $"{what} must be an array, not {node.Describe()}");

    private void RequireObject(ContentNode node, string what)
    {
        if (node.Kind != ContentNodeKind.Object)
            throw _source.Error(node, $"{what} must be a JSON object, not {node.Describe()}");
    }
}
