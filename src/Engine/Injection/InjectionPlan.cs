using System.Reflection;

namespace Bascule.Engine.Injection;

/// <summary>What the container fills on one type: its constructor, marked fields and properties, and marked methods.</summary>
internal sealed class InjectionPlan
{
    private const BindingFlags Members = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private InjectionPlan(ConstructorInfo? constructor, FieldInfo[] fields, PropertyInfo[] properties, MethodInfo[] methods)
    {
        Constructor = constructor;
        Fields = fields;
        Properties = properties;
        Methods = methods;
    }

    public ConstructorInfo? Constructor { get; }

    public FieldInfo[] Fields { get; }

    public PropertyInfo[] Properties { get; }

    /// <summary>Marked methods, base class first.</summary>
    public MethodInfo[] Methods { get; }

    public static InjectionPlan For(Type type)
    {
        var fields = new List<FieldInfo>();
        var properties = new List<PropertyInfo>();
        var methods = new List<MethodInfo>();
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var field in t.GetFields(Members))
            {
                if (field.IsDefined(typeof(InjectAttribute)))
                    fields.Add(field);
            }
            foreach (var property in t.GetProperties(Members))
            {
                if (property.IsDefined(typeof(InjectAttribute)))
                {
                    if (property.SetMethod is null)
                        throw new ContainerException($"{t.FullName}.{property.Name} is marked for injection but has no setter");
                    properties.Add(property);
                }
            }
            MethodInfo? marked = null;
            foreach (var method in t.GetMethods(Members))
            {
                if (!method.IsDefined(typeof(InjectAttribute)))
                    continue;
                if (marked is not null)
                    throw new ContainerException($"{t.FullName} has more than one injection method ({marked.Name}, {method.Name})");
                marked = method;
            }
            if (marked is not null)
                methods.Insert(0, marked);
        }
        return new InjectionPlan(ChooseConstructor(type), fields.ToArray(), properties.ToArray(), methods.ToArray());
    }

    private static ConstructorInfo? ChooseConstructor(Type type)
    {
        if (type.IsAbstract || type.IsInterface)
            return null;
        var constructors = type.GetConstructors(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        foreach (var constructor in constructors)
        {
            if (constructor.IsDefined(typeof(InjectAttribute)))
                return constructor;
        }
        var publicOnes = Array.FindAll(constructors, c => c.IsPublic);
        if (publicOnes.Length == 1)
            return publicOnes[0];
        return Array.Find(constructors, c => c.GetParameters().Length == 0)
            ?? throw new ContainerException($"{type.FullName} has several constructors; mark the one to use with [Inject]");
    }
}
