/*
 * Fills an object's members from a parsed JSON node by reflection. SetFields finds the member for
 * each key, has Convert make a value of its declared type, assigns it, and then looks for required
 * members that were left out. Convert picks one helper by type; List calls Convert again for its
 * items, and Record goes back through SetFields. References and event listeners are resolved to a
 * scene object and then searched for a component, so the target must already hold its components
 * at that moment. The converter keeps no state between calls beyond what its constructor was
 * given.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;
using Bascule.Engine.Scene;

namespace Bascule.Engine.Content;

/// <summary>
/// Turns a content value into a value of a member's type: numbers, booleans, strings, enums by name, vectors
/// as arrays, lists, records, content paths, assets by path, content-wired events, and references to objects,
/// transforms, components and templates. A value of the wrong kind raises a <see cref="ContentException"/> at
/// the value.
/// </summary>
internal sealed class ValueConverter
{
    /// <summary>
    /// Nodes passed in must have been parsed from this source, because errors pair its name with
    /// their line and column.
    /// </summary>
    private readonly ContentSource _source;
    /// <summary>
    /// Looks up the component types that listeners and references name in their "component" key.
    /// </summary>
    private readonly ComponentTypeRegistry _types;
    private readonly ContentFieldMap _fields;
    /// <summary>
    /// When this is null, Convert skips its asset branch.
    /// </summary>
    private readonly AssetRegistry? _assets;
    /// <summary>
    /// When this is null, a listener or a reference that names an object or template is an error at
    /// that name.
    /// </summary>
    private readonly IContentReferences? _references;

    /// <summary>Without <paramref name="assets"/> or <paramref name="references"/>, values of those kinds are refused.</summary>
    public ValueConverter(ContentSource source, ComponentTypeRegistry types, ContentFieldMap fields, AssetRegistry? assets, IContentReferences? references)
    {
        _source = source;
        _types = types;
        _fields = fields;
        _assets = assets;
        _references = references;
    }

    /// <summary>
    /// Sets each member of <paramref name="fields"/> on the content-settable field or property of that name,
    /// and checks that every required member is given (unless <paramref name="overriding"/>: an instance's
    /// overrides change some fields of a component its template has already set in full).
    /// </summary>
    public void SetFields(object target, ContentNode fields, bool overriding = false)
    {
        // The runtime type is used, so members of a derived class are looked up even when the
        // caller holds a base reference.
        var type = target.GetType();
        // Members are set in the file's order, and those already set stay set when a later one
        // fails, so a target is only complete once this method returns.
        foreach (var member in fields.Members)
        {
            var settable = _fields.Find(type, member.Name)
                ?? throw _source.Error(member, $"unknown field '{member.Name}' on {type.FullName}");
            var label = $"field '{member.Name}'";
            var value = Convert(member.Value, settable.Type, label);
            // Refusing null here lets the check after the loop look for the key alone.
            if (value is null && settable.Required)
                throw _source.Error(member.Value, $"{label} must not be null");
            // SettableMember raises a setter's own exception unwrapped, so a setter that rejects a
            // value with one of these three types is reported at that value. Other exception types
            // pass through unchanged. Convert runs outside the try, since its errors already carry
            // a place.
            try
            {
                settable.SetValue(target, value);
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or FormatException)
            {
                throw new ContentException(_source.Name, member.Value.Line, member.Value.Column, $"{label}: {e.Message}", e);
            }
        }
        // A missing member has no key to point at, so the error is placed at the object that
        // should have held it.
        foreach (var settable in _fields.All(type))
        {
            if (settable.Required && !overriding && !Gives(fields, settable.Name))
                throw _source.Error(fields, $"missing required field '{settable.Name}' of {type.FullName}");
        }
    }

    /// <summary>
    /// Names must match exactly, including case.
    /// </summary>
    private static bool Gives(ContentNode fields, string name)
    {
        foreach (var member in fields.Members)
        {
            if (member.Name == name)
                return true;
        }
        return false;
    }

    /// <summary>Converts <paramref name="node"/> to <paramref name="type"/>; <paramref name="label"/> names the target in messages.</summary>
    public object? Convert(ContentNode node, Type type, string label)
    {
        // For int? this is int; for a type that is not nullable it is null.
        var nullable = Nullable.GetUnderlyingType(type);
        // Null is settled before the type is looked at, so the helpers called below never have to
        // return a value for it. It suits reference types and nullable value types: null is
        // accepted for a string or an int? but refused for an int.
        if (node.Kind == ContentNodeKind.Null)
        {
            if (!type.IsValueType || nullable is not null)
                return null;
            throw WrongKind(node, type, label);
        }
        // From here an int? is handled just like an int; boxing makes no difference between the
        // two.
        type = nullable ?? type;

        if (type == typeof(bool))
            return node.Kind == ContentNodeKind.Boolean ? node.Boolean : throw WrongKind(node, type, label);
        if (type == typeof(string))
            return node.Kind == ContentNodeKind.String ? node.Text : throw WrongKind(node, type, label);
        // The order of these tests matters. Vectors, lists, LocatedPath and possibly asset classes
        // would also pass IsRecord, so each needs its own branch ahead of the record test.
        if (type.IsEnum)
            return EnumValue(node, type, label);
        if (IsInteger(type))
            return Integer(node, type, label);
        if (type == typeof(float) || type == typeof(double))
            return Real(node, type, label);
        if (type == typeof(Vector2))
        {
            var v = Numbers(node, type, label, 2, 2);
            return new Vector2(v[0], v[1]);
        }
        if (type == typeof(Vector3))
        {
            var v = Numbers(node, type, label, 3, 3);
            return new Vector3(v[0], v[1], v[2]);
        }
        if (type == typeof(Vector4))
        {
            var v = Numbers(node, type, label, 4, 4);
            return new Vector4(v[0], v[1], v[2], v[3]);
        }
        if (type == typeof(Quaternion))
            return Rotation(node, type, label);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            return List(node, type, label);
        if (type == typeof(SceneObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type))
            return Reference(node, type, label);
        // Only the form of the path is checked here, not whether its target exists. The place is
        // stored with it so that whoever follows the path can report a missing target.
        if (type == typeof(LocatedPath))
            return new LocatedPath(CheckedPath(node, "a content path"), _source.Name, node.Line, node.Column);
        if (type == typeof(ContentEvent))
            return Event(node, label);
        if (_assets is not null && _assets.IsAsset(type))
            return Asset(node, type);
        // An array has no parameterless constructor and would be refused further down anyway; this
        // branch gives a message that says what to declare instead.
        if (type.IsArray)
            throw _source.Error(node, $"{label} is an array ({Name(type)}); content sets lists, declare it as List<{Name(type.GetElementType()!)}>");
        if (IsRecord(type))
            return Record(node, type, label);
        throw _source.Error(node, $"{label} has the type {Name(type)}, which content cannot set");
    }

    /// <summary>A plain struct or class with a parameterless constructor: set from an object of its fields.</summary>
    private static bool IsRecord(Type type) =>
        !type.IsAbstract && !type.IsPrimitive && !typeof(Delegate).IsAssignableFrom(type) && type != typeof(ContentEvent)
        && !typeof(Component).IsAssignableFrom(type) && type != typeof(SceneObject) && type != typeof(Transform)
        && (type.IsValueType || type.GetConstructor(Type.EmptyTypes) is not null);

    private object Record(ContentNode node, Type type, string label)
    {
        if (node.Kind != ContentNodeKind.Object)
            throw WrongKind(node, type, label);
        // The record stays boxed as an object while it is filled. For a struct, reflection then
        // writes into that one box, whereas unboxing it first would set fields on a copy.
        var record = Activator.CreateInstance(type)!;
        // The overriding flag is not passed on. A nested record is newly created, even within an
        // instance's overrides, so it must give its own required members and takes nothing from
        // the value it replaces.
        SetFields(record, node);
        return record;
    }

    private object EnumValue(ContentNode node, Type type, string label)
    {
        if (node.Kind != ContentNodeKind.String)
            throw WrongKind(node, type, label);
        // Comparing with the declared names first keeps out forms that Enum.Parse would accept by
        // itself, such as "3" or "A, B". Case counts too.
        foreach (var name in Enum.GetNames(type))
        {
            if (name == node.Text)
                return Enum.Parse(type, name);
        }
        throw _source.Error(node, $"{label}: '{node.Text}' is not a {Name(type)} (one of {string.Join(", ", Enum.GetNames(type))})");
    }

    private object Integer(ContentNode node, Type type, string label)
    {
        if (node.Kind != ContentNodeKind.Number)
            throw WrongKind(node, type, label);
        // Decimal holds each of the supported integer types exactly, while a double would round
        // large long values above 2^53. A number too big even for decimal fails to parse and is
        // reported as out of range.
        if (!decimal.TryParse(node.Text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value))
            throw OutOfRange(node, type, label);
        // The value counts, not the spelling: 2.0 and 1e3 are accepted as 2 and 1000, while 2.5 is
        // refused.
        if (decimal.Truncate(value) != value)
            throw _source.Error(node, $"{label} expects a whole number, not {node.Text}");
        // The narrowing is range-checked, so 300 for a byte or -1 for a uint raises an
        // OverflowException here.
        try
        {
            return System.Convert.ChangeType(value, type, CultureInfo.InvariantCulture);
        }
        catch (OverflowException)
        {
            throw OutOfRange(node, type, label);
        }
    }

    private object Real(ContentNode node, Type type, string label)
    {
        var value = Number(node, type, label);
        if (type == typeof(float))
        {
            // A finite double can still overflow a float: 1e39 becomes infinity in the cast and is
            // refused.
            var single = (float)value;
            return float.IsFinite(single) ? single : throw OutOfRange(node, type, label);
        }
        return value;
    }

    private double Number(ContentNode node, Type type, string label)
    {
        if (node.Kind != ContentNodeKind.Number)
            throw WrongKind(node, type, label);
        // Parsing ignores the machine's culture, so the decimal separator is a point everywhere. A
        // number such as 1e999 parses to infinity instead of throwing, hence the finite check.
        var value = double.Parse(node.Text!, NumberStyles.Float, CultureInfo.InvariantCulture);
        return double.IsFinite(value) ? value : throw OutOfRange(node, type, label);
    }

    /// <summary>
    /// Reads an array of min to max numbers, both inclusive. A wrong count is reported at the
    /// array, a bad element at the element itself.
    /// </summary>
    private float[] Numbers(ContentNode node, Type type, string label, int min, int max)
    {
        if (node.Kind != ContentNodeKind.Array || node.Items.Count < min || node.Items.Count > max)
            throw WrongKind(node, type, label);
        var values = new float[node.Items.Count];
        // Real must be asked for a float here: it returns a boxed value, and unboxing a boxed
        // double as a float would throw.
        for (var i = 0; i < values.Length; i++)
            values[i] = (float)Real(node.Items[i], typeof(float), label);
        return values;
    }

    private Quaternion Rotation(ContentNode node, Type type, string label)
    {
        // The count chooses the meaning: three numbers are Euler angles, four are quaternion
        // components in the order x, y, z, w.
        var v = Numbers(node, type, label, 3, 4);
        if (v.Length == 3)
            return EulerAngles.ToQuaternion(new Vector3(v[0], v[1], v[2]));
        var q = new Quaternion(v[0], v[1], v[2], v[3]);
        // Components need not have unit length: [0, 0, 0, 2] becomes [0, 0, 0, 1]. A length of
        // about 0.000001 or less is refused, because normalizing zero would divide by zero and
        // give NaN.
        return q.LengthSquared() > 1e-12f ? Quaternion.Normalize(q) : throw _source.Error(node, $"{label}: a rotation cannot be zero");
    }

    private object List(ContentNode node, Type type, string label)
    {
        if (node.Kind != ContentNodeKind.Array)
            throw WrongKind(node, type, label);
        var element = type.GetGenericArguments()[0];
        // The element type is known only at run time, so the list is filled through the
        // non-generic IList. Its Add insists on the exact element type, which Convert delivers,
        // and Convert has already refused null for elements that cannot hold it.
        var list = (System.Collections.IList)Activator.CreateInstance(type)!;
        for (var i = 0; i < node.Items.Count; i++)
            list.Add(Convert(node.Items[i], element, ItemLabel(label, i)));
        return list;
    }

    // A missing asset of a type with a stand-in (a material: the renderer's default) is reported at its place and
    // left empty, so the object that names it still loads; any other missing asset fails the file.
    private object? Asset(ContentNode node, Type type)
    {
        var path = CheckedPath(node, $"a {type.Name} path");
        if (_assets!.Load(type, path) is { } asset)
            return asset;
        // The error is built before it is known whether it will be thrown, because ReportStandIn
        // needs it too. A false result from that call means the load must fail.
        var missing = _source.Error(node, $"no {type.Name} at '{path}' ({_assets.FileOf(type, path)} does not exist)");
        if (!_assets.ReportStandIn(type, path, missing))
            throw missing;
        return null;
    }

    /// <summary>The node's string, which must follow the content path rules.</summary>
    private string CheckedPath(ContentNode node, string what)
    {
        // An empty or non-string value fails in Text, which already places its error, so only the
        // path rules need translating below.
        var path = Text(node, what);
        try
        {
            ContentPath.Check(path);
        }
        catch (ArgumentException e)
        {
            throw _source.Error(node, e.Message);
        }
        return path;
    }

    private ContentEvent Event(ContentNode node, string label)
    {
        if (node.Kind != ContentNodeKind.Array)
            throw WrongKind(node, typeof(ContentEvent), label);
        // An empty array is valid and gives an event with no listeners from the file. A null item
        // is not skipped: Listener refuses it because it is not an object.
        var listeners = new Action[node.Items.Count];
        for (var i = 0; i < listeners.Length; i++)
            listeners[i] = Listener(node.Items[i], ItemLabel(label, i));
        return new ContentEvent(listeners, []);
    }

    /// <summary>One persistent listener, <c>{ "object": "path", "component": "Type", "method": "Name" }</c>, bound once.</summary>
    private Action Listener(ContentNode node, string label)
    {
        if (node.Kind != ContentNodeKind.Object)
            throw _source.Error(node, $"{label} expects a listener {{\"object\": \"path\", \"component\": \"Type\", \"method\": \"Name\"}}, not {node.Describe()}");
        // These stay null only when the key is absent. A key written with a null value still
        // yields a node, which Text later refuses as not being a string.
        ContentNode? objectPath = null, componentName = null, methodName = null;
        foreach (var member in node.Members)
        {
            switch (member.Name)
            {
                case "object": objectPath = member.Value; break;
                case "component": componentName = member.Value; break;
                case "method": methodName = member.Value; break;
                default: throw _source.Error(member, $"unknown key '{member.Name}' in a listener (known: object, component, method)");
            }
        }
        if (objectPath is null || componentName is null || methodName is null)
            throw _source.Error(node, $"{label}: a listener names an \"object\", a \"component\" and a \"method\"");
        var target = Resolve(objectPath, Text(objectPath, "the object path"));
        // Passing the base Component type lets the listener name any registered component type;
        // the name alone decides which one is looked for.
        var component = ComponentOf(target, typeof(Component), componentName, label, node);
        var name = Text(methodName, "the method name");
        var method = FindHandler(component.GetType(), name)
            ?? throw _source.Error(methodName, $"{component.GetType().FullName} has no method '{name}' without arguments that returns nothing");
        // The delegate is bound to this component instance, so calling the event later needs no
        // reflection or lookup.
        return (Action)Delegate.CreateDelegate(typeof(Action), component, method);
    }

    /// <summary>
    /// Searches from the component's own class up to, but not including, Component, so the most
    /// derived match wins.
    /// </summary>
    private static MethodInfo? FindHandler(Type type, string name)
    {
        // DeclaredOnly together with the walk up the base types is what finds private methods of
        // base classes; a single GetMethods call on the derived type would leave those out.
        const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public
            | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var method in t.GetMethods(Declared))
            {
                // Overloads that take arguments are passed over rather than ending the search. An
                // open generic method cannot be bound to an Action, so it is passed over too.
                if (method.Name == name && method.ReturnType == typeof(void) && method.GetParameters().Length == 0 && !method.IsGenericMethodDefinition)
                    return method;
            }
        }
        return null;
    }

    private SceneObject Resolve(ContentNode at, string path) =>
        (_references ?? throw _source.Error(at, "this file cannot refer to scene objects")).ResolveObject(at, path);

    private object Reference(ContentNode node, Type type, string label)
    {
        if (node.Kind != ContentNodeKind.Object)
            throw WrongKind(node, type, label);
        ContentNode? objectPath = null, templateName = null, componentName = null;
        foreach (var member in node.Members)
        {
            switch (member.Name)
            {
                case "object": objectPath = member.Value; break;
                case "template": templateName = member.Value; break;
                case "component": componentName = member.Value; break;
                default: throw _source.Error(member, $"unknown key '{member.Name}' in a reference (use \"object\" or \"template\", and \"component\")");
            }
        }
        // The two tests are equal both when neither key is given and when both are, so this
        // refuses either case and exactly one target remains.
        if ((objectPath is null) == (templateName is null))
            throw _source.Error(node, $"{label}: a reference names either an \"object\" or a \"template\"");
        var target = objectPath is not null
            ? Resolve(objectPath, Text(objectPath, "the object path"))
            : (_references ?? throw _source.Error(templateName!, "this file cannot refer to templates"))
                .ResolveTemplate(templateName!, Text(templateName!, "the template name"));

        // The target is a SceneObject or a Transform, where a "component" key would have no
        // meaning and is refused instead of ignored.
        if (!typeof(Component).IsAssignableFrom(type))
        {
            if (componentName is not null)
                throw _source.Error(componentName, $"{label} holds a {Name(type)}, not a component");
            return type == typeof(Transform) ? target.Transform : target;
        }
        // Without a "component" key the member's declared type alone decides, so the first
        // component that fits it is taken.
        return ComponentOf(target, type, componentName, label, node);
    }

    /// <summary>The target's first component of <paramref name="type"/>, or of the more specific type <paramref name="componentName"/> names.</summary>
    private Component ComponentOf(SceneObject target, Type type, ContentNode? componentName, string label, ContentNode at)
    {
        var wanted = type;
        if (componentName is not null)
        {
            var name = Text(componentName, "the component type");
            wanted = _types.Find(name) ?? throw _source.Error(componentName, $"unknown component type '{name}'");
            // The named type may narrow the member's type but not leave it; otherwise the later
            // assignment to the member would fail without a useful place.
            if (!type.IsAssignableFrom(wanted))
                throw _source.Error(componentName, $"{label} holds a {Name(type)}; '{name}' is not one");
        }
        return FirstComponent(target, wanted) ?? throw _source.Error(at, $"{label}: '{target.Name}' has no {wanted.FullName} component");
    }

    /// <summary>The target's first component of <paramref name="type"/>, or null.</summary>
    public static Component? FirstComponent(SceneObject target, Type type)
    {
        // The order of the target's components decides, and a derived type counts as a match. When
        // two fit, the second can be reached only by naming a type the first is not.
        foreach (var component in target.Components)
        {
            if (type.IsInstanceOfType(component))
                return component;
        }
        return null;
    }

    /// <summary>"field 'numbers'" becomes "field 'numbers[2]'".</summary>
    private static string ItemLabel(string label, int index) =>
        label.EndsWith('\'') ? $"{label[..^1]}[{index}]'" : $"{label}[{index}]";

    /// <summary>The node's string, which must be present and non-empty; <paramref name="what"/> names it in the message.</summary>
    public string Text(ContentNode node, string what)
    {
        // Also turns away null, numbers and nested values, so callers can use the result without
        // further checks.
        if (node.Kind != ContentNodeKind.String)
            throw _source.Error(node, $"{what} must be a string, not {node.Describe()}");
        return string.IsNullOrEmpty(node.Text) ? throw _source.Error(node, $"{what} must not be empty") : node.Text;
    }

    /// <summary>
    /// Returns the exception and leaves throwing to the caller, which lets it stand in a throw
    /// expression. The number is quoted as the file wrote it.
    /// </summary>
    private ContentException OutOfRange(ContentNode node, Type type, string label) =>
        _source.Error(node, $"{label}: {node.Text} is out of range for {Name(type)}");

    private ContentException WrongKind(ContentNode node, Type type, string label) =>
        _source.Error(node, $"{label} expects {Expected(type)}, not {node.Describe()}");

    /// <summary>
    /// Words the expectation for WrongKind. A kind of type newly added to Convert needs a phrase
    /// here as well, or its errors will speak of a reference.
    /// </summary>
    private static string Expected(Type type)
    {
        if (type == typeof(bool))
            return "true or false";
        if (type == typeof(string))
            return "a string";
        if (type.IsEnum)
            return $"the name of a {Name(type)} value";
        if (IsInteger(type))
            return "a whole number";
        if (type == typeof(float) || type == typeof(double))
            return "a number";
        if (type == typeof(Vector2))
            return "an array of 2 numbers";
        if (type == typeof(Vector3))
            return "an array of 3 numbers";
        if (type == typeof(Vector4))
            return "an array of 4 numbers";
        if (type == typeof(Quaternion))
            return "an array of 3 Euler angles in degrees or 4 quaternion components";
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            return "an array";
        // IsRecord leaves out ContentEvent, components, SceneObject and Transform, so these go on
        // to the phrases below.
        if (IsRecord(type))
            return $"an object of {Name(type)} fields";
        if (type == typeof(ContentEvent))
            return "an array of listeners";
        if (type == typeof(LocatedPath))
            return "a content path";
        return "a reference such as {\"object\": \"path\"}";
    }

    /// <summary>
    /// A type added here must fit within decimal and be supported by ChangeType, since Integer
    /// relies on both.
    /// </summary>
    private static bool IsInteger(Type type) =>
        type == typeof(int) || type == typeof(long) || type == typeof(short) || type == typeof(byte)
        || type == typeof(uint) || type == typeof(ulong) || type == typeof(ushort) || type == typeof(sbyte);

    /// <summary>
    /// The short name of a generic type hides its arguments: List&lt;int&gt; would read "List`1",
    /// while ToString includes the element type.
    /// </summary>
    private static string Name(Type type) => type.IsGenericType ? type.ToString() : type.Name;
}
