namespace Velmora.Scripting.Binding;

/// <summary>What one state knows of one C# type: the registry references of its Lua tables.</summary>
internal sealed class TypeBinding
{
    public TypeBinding(Type type, int id)
    {
        Type = type;
        Id = id;
    }

    public Type Type { get; }

    public int Id { get; }

    // Instance side: metatable and the member caches its __index/__newindex read.
    public int MetaRef;
    public int GettersRef;
    public int SettersRef;
    public int MethodsRef;

    // Static side: the type table (clr.X) and its caches.
    public int TableRef;
    public int StaticGettersRef;
    public int StaticSettersRef;
}
