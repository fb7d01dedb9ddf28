/*
 * Reads by reflection what has to be supplied to build and fill an instance of a type. For walks
 * from the type up through its base classes, collecting marked members and at most one marked
 * method per class, then picks a constructor. The result is immutable in its properties and holds
 * no instance, so one plan can serve many objects of the type.
 */
using System.Reflection;

namespace Bascule.Engine.Injection;

/// <summary>
/// What the container fills on one type, read once: its constructor, marked fields and properties, and
/// marked methods, each with the types it needs and an invoker that calls it without an argument array.
/// </summary>
internal sealed class InjectionPlan
{
    /// <summary>
    /// DeclaredOnly makes each step of the walk see just that class's own members: private ones of
    /// a base class are reached, and inherited ones are not collected twice.
    /// </summary>
    private const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private InjectionPlan(InjectedCall? constructor, InjectedMember[] members, InjectedCall[] methods)
    {
        Constructor = constructor;
        Members = members;
        Methods = methods;
    }

    /// <summary>
    /// Null for an abstract class or interface, which cannot be constructed.
    /// </summary>
    public InjectedCall? Constructor { get; }

    /// <summary>Marked fields and properties.</summary>
    public InjectedMember[] Members { get; }

    /// <summary>Marked methods, base class first.</summary>
    public InjectedCall[] Methods { get; }

    public static InjectionPlan For(Type type)
    {
        var members = new List<InjectedMember>();
        var methods = new List<InjectedCall>();
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var field in t.GetFields(Declared))
            {
                if (field.GetCustomAttribute<InjectAttribute>() is { } attribute)
                    members.Add(new InjectedMember(field.FieldType, attribute.Optional, field, null));
            }
            foreach (var property in t.GetProperties(Declared))
            {
                if (property.GetCustomAttribute<InjectAttribute>() is not { } attribute)
                    continue;
                if (property.SetMethod is null)
                    throw new ContainerException($"{t.FullName}.{property.Name} is marked for injection but has no setter");
                members.Add(new InjectedMember(property.PropertyType, attribute.Optional, null, MethodInvoker.Create(property.SetMethod)));
            }
            // Reset for each class, so a base and a derived class may each have a marked method,
            // but two in one class throw.
            MethodInfo? marked = null;
            foreach (var method in t.GetMethods(Declared))
            {
                if (!method.IsDefined(typeof(InjectAttribute)))
                    continue;
                if (marked is not null)
                    throw new ContainerException($"{t.FullName} has more than one injection method ({marked.Name}, {method.Name})");
                marked = method;
            }
            // The walk goes from derived to base, so inserting at the front reverses it: for C : B
            // : A the list ends as A, B, C.
            if (marked is not null)
                methods.Insert(0, InjectedCall.Of(marked));
        }
        var constructor = ChooseConstructor(type);
        return new InjectionPlan(constructor is null ? null : InjectedCall.Of(constructor), members.ToArray(), methods.ToArray());
    }

    /// <summary>
    /// Tries in order a marked constructor, the only public one, then a parameterless one of any
    /// visibility. Two public constructors, one without parameters and neither marked, give the
    /// parameterless one.
    /// </summary>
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
