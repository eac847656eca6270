using System.Reflection;

namespace Velmora.Scripting.Binding;

/// <summary>A field or property bound in one state; closures find it by index.</summary>
internal sealed class MemberSlot
{
    public MemberSlot(MemberInfo member, Getter? getter, Setter? setter)
    {
        Member = member;
        Getter = getter;
        Setter = setter;
    }

    public MemberInfo Member { get; }

    public Getter? Getter { get; }

    public Setter? Setter { get; }

    public string Display => $"{Member.DeclaringType?.Name}.{Member.Name}";
}
