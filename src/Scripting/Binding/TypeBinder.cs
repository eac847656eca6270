/*
 * Resolves the C# members that scripts name at run time and caches the result as Lua closures, so
 * that the reflection search is paid on a miss. Each type gets a TypeBinding, whose metatable or
 * type table is built on first need and handed to the glue chunk's builders together with the miss
 * handlers. A miss comes back with the binding's id, looks the name up through GetMembers, records
 * a slot or method group in a list and stores a closure carrying that list index in the type's Lua
 * tables. A handler returns its number of results, or the status from ClrFunctions.Fail. Types
 * must be opened or members hidden before a script first touches them, because what is cached is
 * not looked up again here.
 */
using System.Collections;
using System.Reflection;
using static Velmora.Scripting.Native.LuaNative;

namespace Velmora.Scripting.Binding;

/// <summary>
/// Member resolution and metatables of one state: the type tables (clr.X), the metatables of
/// objects, the members resolved on first use and the closures that reach them by index, the
/// types whose private members are open, and which types scripts reach by simple name.
/// Used under the state's lock.
/// </summary>
internal sealed unsafe class TypeBinder
{
    private readonly LuaEnv _env;
    private readonly TypeIndex _types = new();
    /// <summary>
    /// Registry references of three Lua functions. The wrapper takes a C function and its arity and
    /// returns one value; the two metatable builders take seven arguments and return nothing.
    /// </summary>
    private readonly int _wrapRef;
    private readonly int _instanceMetaRef;
    private readonly int _staticMetaRef;

    // Type table -> binding id, so a table passed back from Lua is known as a type.
    private readonly int _typeIdsRef;

    /// <summary>
    /// A binding's position is its Id, which Lua closures and the type id table hold as a plain
    /// integer. The list therefore only grows: removing or reordering an entry would make those
    /// integers point at another type.
    /// </summary>
    private readonly List<TypeBinding> _bindings = [];
    private readonly Dictionary<Type, TypeBinding> _bindingByType = [];
    /// <summary>
    /// Closures in Lua hold positions in this list and in _groups, so both are only appended to.
    /// </summary>
    private readonly List<MemberSlot> _slots = [];
    private readonly List<MethodGroup> _groups = [];
    /// <summary>
    /// Built at the first construction of a type from the constructors reachable at that moment,
    /// then reused. OpenPrivate has to come before it for the non-public ones to count.
    /// </summary>
    private readonly Dictionary<Type, MethodGroup> _constructors = [];
    private readonly HashSet<Type> _openTypes = [];

    /// <summary>Members never bound for scripts (the black list).</summary>
    internal HiddenMembers Hidden { get; } = new();

    /// <summary>Takes the glue chunk's builders (registry references) in the booting state.</summary>
    public TypeBinder(LuaEnv env, IntPtr l, int wrapRef, int instanceMetaRef, int staticMetaRef)
    {
        _env = env;
        _wrapRef = wrapRef;
        _instanceMetaRef = instanceMetaRef;
        _staticMetaRef = staticMetaRef;
        _typeIdsRef = LuaTables.NewRef(l);
    }

    private LuaValues Values => _env.Values;

    /// <summary>See <see cref="LuaEnv.ExposeAssemblies"/>.</summary>
    public void Expose(IEnumerable<Assembly> assemblies) => _types.Expose(assemblies);

    /// <summary>A type by simple name among the exposed assemblies, else by full name; null when none.</summary>
    public Type? FindType(string name) => _types.Find(name);

    internal MemberSlot Slot(int id) => _slots[id];

    internal MethodGroup Group(int id) => _groups[id];

    internal TypeBinding GetBinding(Type type)
    {
        if (!_bindingByType.TryGetValue(type, out TypeBinding? binding))
        {
            // The id is the count before the add, so the first type gets 0 and _bindings[id] is
            // this binding. Both collections must be filled together.
            binding = new TypeBinding(type, _bindings.Count);
            _bindings.Add(binding);
            _bindingByType.Add(type, binding);
        }
        return binding;
    }

    /// <summary>True when scripts may reach the non-public members of the type (or of a type it is nested in).</summary>
    public bool IsPrivateOpen(Type type)
    {
        // Walks outwards through the declaring types: opening Outer also opens Outer.Inner, while
        // opening Outer.Inner leaves Outer closed. Base types are not looked at.
        for (Type? t = type; t is not null; t = t.DeclaringType)
        {
            if (_openTypes.Contains(t))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Opens the type's non-public fields, properties and methods to scripts.</summary>
    public void OpenPrivate(Type type) => _openTypes.Add(type);

    // Every member lookup for scripts goes through here, so a hidden member, or one that no
    // script can call, is never bound.
    private MemberInfo[] GetMembers(Type type, string name, MemberTypes kinds, BindingFlags flags) =>
        ScriptCallable.Filter(Hidden.Filter(type.GetMember(name, kinds, flags)));

    /// <summary>
    /// The extra integer is how the native function knows what it serves: a binding id for the miss
    /// handlers, a slot or group index for the accessors and method calls.
    /// </summary>
    private void PushClosure(IntPtr l, delegate* unmanaged[Cdecl]<IntPtr, int> function, int extra = 0) =>
        _env.PushClosure(l, function, extra);

    /// <summary>Replaces the C function on top with its error-raising Lua wrapper.</summary>
    public void WrapTop(IntPtr l, int arity)
    {
        // The stack goes from [f] to [f, wrap], is rotated to [wrap, f], and then takes the arity.
        // The call consumes these three and leaves one result, so the wrapper ends up in the slot
        // where f was. On failure the error value is popped before the exception is thrown.
        lua_rawgeti(l, LUA_REGISTRYINDEX, _wrapRef);
        lua_rotate(l, -2, 1);
        lua_pushinteger(l, arity);
        if (_env.ProtectedCall(l, 2, 1, 0) != LUA_OK)
        {
            string message = _env.ErrorText(l, -1);
            lua_pop(l, 1);
            throw new LuaScriptException(message);
        }
    }




    public void CallBootFunction(IntPtr l, int functionRef, int nargs)
    {
        // Arguments on top; the function is inserted below them.
        lua_rawgeti(l, LUA_REGISTRYINDEX, functionRef);
        // Rotates the top nargs + 1 values by one place, which carries the function from the top
        // to below its arguments. With nargs = 7 the start is index -8, and the first argument
        // ends up at -7.
        lua_rotate(l, -nargs - 1, 1);
        if (_env.ProtectedCall(l, nargs, 0, 0) != LUA_OK)
        {
            string message = _env.ErrorText(l, -1);
            lua_pop(l, 1);
            throw new LuaScriptException(message);
        }
    }

    /// <summary>The registry reference of the metatable of the type's objects.</summary>
    internal int InstanceMeta(TypeBinding b)
    {
        // MetaRef is set as the last step, and 0 means not built yet, so a builder that throws
        // leaves the binding to be built again on the next call.
        IntPtr l = _env.Handle;
        if (b.MetaRef != 0)
        {
            return b.MetaRef;
        }
        
        // The height is remembered so that lua_settop can drop the leftovers at the end. The
        // deepest point in this method is nine values: the metatable, seven arguments and the
        // builder function, within the twelve reserved.
        int top = lua_gettop(l);
        lua_checkstack(l, 12);
        lua_newtable(l);
        // An absolute index is needed because RawSetField pushes the key before it writes, which
        // would shift a relative one.
        int mt = lua_gettop(l);
        PushString(l, b.Type.FullName ?? b.Type.Name);
        LuaTables.RawSetField(l, mt, "__name");
        PushClosure(l, ClrFunctions.GcPtr);
        LuaTables.RawSetField(l, mt, "__gc");
        PushClosure(l, ClrFunctions.EqPtr);
        LuaTables.RawSetField(l, mt, "__eq");
        PushClosure(l, ClrFunctions.ToStringPtr);
        LuaTables.RawSetField(l, mt, "__tostring");
        // These start empty and are filled by the miss handlers as scripts touch members. They
        // belong to the type, not to one object, so nothing tied to a single target may go into
        // them.
        b.GettersRef = LuaTables.NewRef(l);
        b.SettersRef = LuaTables.NewRef(l);
        b.MethodsRef = LuaTables.NewRef(l);
        // From here to the call, the order of the pushes is the builder's parameter order:
        // metatable, getters, setters, methods, then the closures for an index miss, a newindex
        // miss and a call. Adding one means changing the count of 7 and the glue function as well.
        lua_pushvalue(l, mt);
        lua_rawgeti(l, LUA_REGISTRYINDEX, b.GettersRef);
        lua_rawgeti(l, LUA_REGISTRYINDEX, b.SettersRef);
        lua_rawgeti(l, LUA_REGISTRYINDEX, b.MethodsRef);
        PushClosure(l, ClrFunctions.InstanceIndexMissPtr, b.Id);
        PushClosure(l, ClrFunctions.InstanceNewIndexMissPtr, b.Id);
        PushClosure(l, ClrFunctions.CallObjectPtr, b.Id);
        CallBootFunction(l, _instanceMetaRef, 7);
        lua_pushvalue(l, mt);
        b.MetaRef = luaL_ref(l, LUA_REGISTRYINDEX);
        lua_settop(l, top);
        return b.MetaRef;
    }

    /// <summary>Pushes the type table of a type (clr.X), making it on first use.</summary>
    internal void PushType(IntPtr l, Type type)
    {
        // Works like InstanceMeta but makes two tables, the type table and its metatable.
        // Whichever way it goes, exactly one value is added to the stack.
        TypeBinding b = GetBinding(type);
        if (b.TableRef == 0)
        {
            int top = lua_gettop(l);
            lua_checkstack(l, 12);
            lua_newtable(l);
            int t = lua_gettop(l);
            b.StaticGettersRef = LuaTables.NewRef(l);
            b.StaticSettersRef = LuaTables.NewRef(l);
            // The seven arguments start here: the type table, its metatable, the static getters
            // and setters, and three closures. There is no methods table, since static methods are
            // stored in the type table itself.
            lua_pushvalue(l, t);
            lua_newtable(l);
            PushString(l, "clr type " + (type.FullName ?? type.Name));
            // The name string is on top at this point, so the metatable is at -2. The index is
            // made absolute before RawSetField pushes the key.
            LuaTables.RawSetField(l, lua_absindex(l, -2), "__name");
            lua_rawgeti(l, LUA_REGISTRYINDEX, b.StaticGettersRef);
            lua_rawgeti(l, LUA_REGISTRYINDEX, b.StaticSettersRef);
            PushClosure(l, ClrFunctions.StaticIndexMissPtr, b.Id);
            PushClosure(l, ClrFunctions.StaticNewIndexMissPtr, b.Id);
            PushClosure(l, ClrFunctions.ConstructPtr, b.Id);
            CallBootFunction(l, _staticMetaRef, 7);
            // Records the table itself as a key with the binding id as its value, which is what
            // TryGetTypeTable reads. The raw write pops key and value, and the pop removes the id
            // table.
            lua_rawgeti(l, LUA_REGISTRYINDEX, _typeIdsRef);
            lua_pushvalue(l, t);
            lua_pushinteger(l, b.Id);
            lua_rawset(l, -3);
            lua_pop(l, 1);
            lua_pushvalue(l, t);
            b.TableRef = luaL_ref(l, LUA_REGISTRYINDEX);
            lua_settop(l, top);
        }
        lua_rawgeti(l, LUA_REGISTRYINDEX, b.TableRef);
    }

    private BindingFlags Flags(Type type, bool isStatic)
    {
        // Without FlattenHierarchy reflection leaves out static members inherited from a base
        // class. Private members of a base class are not returned even for an open type; they have
        // to be reached through the class that declares them.
        BindingFlags flags = BindingFlags.Public | (isStatic ? BindingFlags.Static | BindingFlags.FlattenHierarchy : BindingFlags.Instance);
        if (IsPrivateOpen(type))
        {
            flags |= BindingFlags.NonPublic;
        }
        return flags;
    }

    private string MissingMember(Type type, string name, bool isStatic)
    {
        // Picks the message by elimination: first a non-public member of a type that is not open,
        // then one that exists but was dropped by ScriptCallable, then no such member. Both
        // lookups pass through Hidden, so a hidden member is reported as if it did not exist.
        string kind = isStatic ? "static member" : "member";
        bool hidden = GetMembers(type, name, MemberTypes.All, BindingFlags.NonPublic | (isStatic ? BindingFlags.Static : BindingFlags.Instance)).Length > 0;
        if (hidden && !IsPrivateOpen(type))
        {
            return $"'{name}' of {type.Name} is not public (open it with open_private(clr.{type.Name}))";
        }
        return Hidden.Filter(type.GetMember(name, MemberTypes.All, Flags(type, isStatic))).Length > 0
            ? $"'{name}' of {type.Name} takes or gives only spans or pointers, which a script cannot hold"
            : $"no {kind} '{name}' in {type.FullName}";
    }

    private MethodGroup NewGroup(Type type, string name, bool isStatic, IEnumerable<MethodBase> methods)
    {
        // The new group is the last entry, and callers take _groups.Count - 1 as its id right
        // afterwards. Nothing may be added to the list in between.
        var group = new MethodGroup(type, name, isStatic, methods);
        _groups.Add(group);
        return group;
    }

    private MemberSlot NewSlot(MemberInfo member)
    {
        // The accessors are shared by the whole process, while the slot belongs to this state. A
        // null setter marks a constant, a readonly field or a property without one; a null getter
        // marks a write-only property.
        Setter? setter = Accessors.GetSetter(member);
        bool readable = member is FieldInfo || member is PropertyInfo { GetMethod: not null };
        var slot = new MemberSlot(member, readable ? Accessors.GetGetter(member) : null, setter);
        _slots.Add(slot);
        return slot;
    }

    /// <summary>
    /// Properties with index parameters are skipped, because a slot's getter and setter have no
    /// place for the index arguments.
    /// </summary>
    private static MemberInfo? FieldOrProperty(MemberInfo[] members) =>
        members.FirstOrDefault(m => m is FieldInfo || m is PropertyInfo p && p.GetIndexParameters().Length == 0);

    /// <summary>Caches the slot's closures in the given getter/setter tables.</summary>
    private void CacheSlot(IntPtr l, MemberSlot slot, int gettersRef, int settersRef, bool isStatic)
    {
        // The slot must already be in _slots, as its position becomes the closures' id.
        // RawSetInRef leaves the closure on top, hence the pop after each store: the stack must
        // come back unchanged, with the target still at 1 and a value being written at 3.
        int id = _slots.IndexOf(slot);
        string name = slot.Member.Name;
        if (slot.Getter is not null)
        {
            PushClosure(l, isStatic ? ClrFunctions.StaticGetPtr : ClrFunctions.InstanceGetPtr, id);
            LuaTables.RawSetInRef(l, gettersRef, name);
            lua_pop(l, 1);
        }
        if (slot.Setter is not null)
        {
            PushClosure(l, isStatic ? ClrFunctions.StaticSetPtr : ClrFunctions.InstanceSetPtr, id);
            LuaTables.RawSetInRef(l, settersRef, name);
            lua_pop(l, 1);
        }
    }

    /// <summary>__index miss of an object: (o, k).</summary>
    internal int InstanceIndexMiss(IntPtr l, int typeId)
    {
        // The binding comes from the id in the closure and the target from stack index 1. Number
        // keys on a list are served first; a string key is then tried as a method, a field or
        // property, and an event.
        TypeBinding b = _bindings[typeId];
        if (!Values.TryGetObject(l, 1, out object? target))
        {
            return ClrFunctions.Fail(l, "the object was released");
        }
        if (lua_type(l, 2) == LUA_TNUMBER && target is IList list)
        {
            int index = (int)LuaArgs.Int64(l, 2);
            // List indexes are zero-based, as in C#. The unsigned comparison covers both ends at
            // once: -1 becomes 4294967295 and fails against a count of 3, as does 3 itself, while
            // 0 to 2 pass.
            if ((uint)index >= (uint)list.Count)
            {
                return ClrFunctions.Fail(l, $"index {index} out of range (count {list.Count})");
            }
            Values.PushObject(l, list[index]);
            return 1;
        }
        if (lua_type(l, 2) != LUA_TSTRING)
        {
            return ClrFunctions.Fail(l, $"cannot index a {b.Type.Name} with a {Values.Describe(l, 2)}");
        }
        string name = ToManagedString(l, 2)!;
        MemberInfo[] members = GetMembers(b.Type, name, MemberTypes.Field | MemberTypes.Property | MemberTypes.Method | MemberTypes.Event, Flags(b.Type, false));
        if (members.Length == 0)
        {
            return ClrFunctions.Fail(l, MissingMember(b.Type, name, false));
        }
        // Generic method definitions are left out because a call from Lua carries no type
        // arguments. A name that has nothing else falls through to the failure at the end.
        if (members.OfType<MethodInfo>().Where(m => !m.IsGenericMethodDefinition).ToArray() is { Length: > 0 } methods)
        {
            MethodGroup group = NewGroup(b.Type, name, false, methods);
            PushClosure(l, ClrFunctions.MethodCallPtr, _groups.Count - 1);
            // Wrapped before it is stored, so later calls also go through the wrapper that raises
            // errors. RawSetInRef keeps the function on top, where it is the result of this first
            // read.
            WrapTop(l, group.FixedArity);
            LuaTables.RawSetInRef(l, b.MethodsRef, name);
            return 1;
        }
        if (FieldOrProperty(members) is { } member)
        {
            MemberSlot slot = NewSlot(member);
            // The closures are cached before the value is read, so a getter that throws this time
            // is still resolved for the next access.
            CacheSlot(l, slot, b.GettersRef, b.SettersRef, false);
            return PushSlotValue(l, slot);
        }
        if (members.OfType<EventInfo>().FirstOrDefault() is { } ev)
        {
            // Not cached: the event object holds this one target, while the type's tables serve
            // every object of the type.
            Values.PushObject(l, new ClrEvent(target, ev));
            return 1;
        }
        return ClrFunctions.Fail(l, MissingMember(b.Type, name, false));
    }

    /// <summary>__newindex miss of an object: (o, k, v).</summary>
    internal int InstanceNewIndexMiss(IntPtr l, int typeId)
    {
        TypeBinding b = _bindings[typeId];
        if (!Values.TryGetObject(l, 1, out object? target))
        {
            return ClrFunctions.Fail(l, "the object was released");
        }
        if (lua_type(l, 2) == LUA_TNUMBER && target is IList list)
        {
            int index = (int)LuaArgs.Int64(l, 2);
            if ((uint)index >= (uint)list.Count)
            {
                return ClrFunctions.Fail(l, $"index {index} out of range (count {list.Count})");
            }
            // Finds the type the Lua value must be converted to: the element type of an array,
            // else the argument of the first IList<T>, else object. An int[] and a List<int> both
            // give int; an ArrayList gives object.
            Type element = target.GetType().IsArray ? target.GetType().GetElementType()! :
                target.GetType().GetInterfaces().FirstOrDefault(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IList<>))?.GetGenericArguments()[0] ?? typeof(object);
            list[index] = LuaArgs.Object(Values, l, 3, element);
            return 0;
        }
        if (lua_type(l, 2) != LUA_TSTRING)
        {
            return ClrFunctions.Fail(l, $"cannot index a {b.Type.Name} with a {Values.Describe(l, 2)}");
        }
        // Index 3 still holds the value here, which WriteFirst relies on.
        return WriteFirst(l, b.Type, ToManagedString(l, 2)!, false, b.GettersRef, b.SettersRef);
    }

    /// <summary>__index miss of a type table: (t, k).</summary>
    internal int StaticIndexMiss(IntPtr l, int typeId)
    {
        TypeBinding b = _bindings[typeId];
        Type type = b.Type;
        if (lua_type(l, 2) != LUA_TSTRING)
        {
            return ClrFunctions.Fail(l, $"cannot index type {type.Name} with a {Values.Describe(l, 2)}");
        }
        string name = ToManagedString(l, 2)!;
        BindingFlags flags = Flags(type, true);
        // Nested types come before members. Static and FlattenHierarchy are taken out of the flags
        // since a nested type is searched by visibility alone: Public, plus NonPublic when the
        // type is open.
        if (type.GetNestedType(name, flags & ~(BindingFlags.Static | BindingFlags.FlattenHierarchy)) is { } nested)
        {
            PushType(l, nested);
            // Index 1 is the type table. Once the key is present there, Lua finds it directly and
            // __index is not consulted for that name again.
            LuaTables.RawSetTop(l, 1, name);
            return 1;
        }
        MemberInfo[] members = GetMembers(type, name, MemberTypes.Field | MemberTypes.Property | MemberTypes.Method | MemberTypes.Event, flags);
        if (members.OfType<MethodInfo>().Where(m => !m.IsGenericMethodDefinition).ToArray() is { Length: > 0 } methods)
        {
            MethodGroup group = NewGroup(type, name, true, methods);
            PushClosure(l, ClrFunctions.MethodCallPtr, _groups.Count - 1);
            WrapTop(l, group.FixedArity);
            LuaTables.RawSetTop(l, 1, name);
            return 1;
        }
        if (FieldOrProperty(members) is { } member)
        {
            // For an enum member the raw constant is its underlying number, not an enum value. A
            // static readonly field is not a literal and takes the slot path below, so it is read
            // anew on each access.
            if (member is FieldInfo { IsLiteral: true } constant)
            {
                // Constants and enum members never change: stored in the type table itself.
                Values.PushObject(l, constant.GetRawConstantValue());
                LuaTables.RawSetTop(l, 1, name);
                return 1;
            }
            MemberSlot slot = NewSlot(member);
            CacheSlot(l, slot, b.StaticGettersRef, b.StaticSettersRef, true);
            return PushSlotValue(l, slot);
        }
        if (members.OfType<EventInfo>().FirstOrDefault() is { } ev)
        {
            Values.PushObject(l, new ClrEvent(null, ev));
            return 1;
        }
        return ClrFunctions.Fail(l, MissingMember(type, name, true));
    }

    /// <summary>First read of a field or property: its value, or a failure status for the Lua wrapper.</summary>
    private int PushSlotValue(IntPtr l, MemberSlot slot)
    {
        if (slot.Getter is null)
        {
            return ClrFunctions.Fail(l, $"{slot.Display} is write-only");
        }
        try
        {
            // An instance getter takes its target from stack index 1, so the handler's arguments
            // must still be in place. Exceptions are caught here so that the message can name the
            // member.
            slot.Getter(Values, l);
        }
        catch (Exception e)
        {
            return ClrFunctions.Fail(l, ClrFunctions.MemberError(slot, e));
        }
        return 1;
    }

    /// <summary>__newindex miss of a type table: (t, k, v).</summary>
    internal int StaticNewIndexMiss(IntPtr l, int typeId)
    {
        TypeBinding b = _bindings[typeId];
        Type type = b.Type;
        if (lua_type(l, 2) != LUA_TSTRING)
        {
            return ClrFunctions.Fail(l, $"cannot index type {type.Name} with a {Values.Describe(l, 2)}");
        }
        return WriteFirst(l, type, ToManagedString(l, 2)!, true, b.StaticGettersRef, b.StaticSettersRef);
    }

    /// <summary>First write of a field or property (value at 3): cached, then set, or a failure status for the Lua wrapper.</summary>
    private int WriteFirst(IntPtr l, Type type, string name, bool isStatic, int gettersRef, int settersRef)
    {
        // Methods and events are not asked for, so assigning to one ends in the failure below.
        MemberInfo[] members = GetMembers(type, name, MemberTypes.Field | MemberTypes.Property, Flags(type, isStatic));
        if (FieldOrProperty(members) is not { } member)
        {
            // Rewords the shared message for a write: "no static member 'X' in A.B" becomes "no
            // static field or property 'X' in A.B".
            return ClrFunctions.Fail(l, MissingMember(type, name, isStatic).Replace("member", "field or property"));
        }
        MemberSlot slot = NewSlot(member);
        // Caching comes before the read-only check, so a failed write to a read-only member still
        // leaves its getter ready for reads.
        CacheSlot(l, slot, gettersRef, settersRef, isStatic);
        if (slot.Setter is null)
        {
            return ClrFunctions.Fail(l, $"{slot.Display} is read-only");
        }
        try
        {
            slot.Setter(Values, l, 3);
        }
        catch (Exception e)
        {
            return ClrFunctions.Fail(l, ClrFunctions.MemberError(slot, e));
        }
        return 0;
    }

    /// <summary>Calling a type table: (t, args...) constructs an object.</summary>
    internal int Construct(IntPtr l, int typeId, out MethodGroup? group)
    {
        Type type = _bindings[typeId].Type;
        group = null;
        // The type table itself is at index 1 and does not count as an argument.
        int argc = lua_gettop(l) - 1;
        // A struct need not declare a parameterless constructor, so reflection may list none.
        // Activator gives the default value in that case.
        if (type.IsValueType && argc == 0)
        {
            Values.PushObject(l, Activator.CreateInstance(type));
            return 1;
        }
        // This also turns away static classes, which the runtime marks as abstract.
        if (type.IsAbstract || type.IsInterface)
        {
            return ClrFunctions.Fail(l, $"cannot construct {type.Name}: it is abstract");
        }
        if (!_constructors.TryGetValue(type, out group))
        {
            // Constructors are not looked up by name through GetMembers, so the ScriptCallable
            // filter is applied here directly.
            ConstructorInfo[] ctors = [.. type.GetConstructors(BindingFlags.Instance | BindingFlags.Public |
                (IsPrivateOpen(type) ? BindingFlags.NonPublic : 0)).Where(ScriptCallable.Can)];
            if (ctors.Length == 0)
            {
                return ClrFunctions.Fail(l, $"{type.Name} has no public constructor");
            }
            // The group is marked static because there is no target object on the stack: index 1
            // is the type table and the arguments start at 2.
            group = new MethodGroup(type, type.Name, true, ctors, allowFixedArity: false);
            _constructors[type] = group;
        }
        return group.Invoke(Values, l, 2);
    }

    /// <summary>Calling an object: a delegate is invoked with converted arguments.</summary>
    internal int CallObject(IntPtr l)
    {
        if (!Values.TryGetObject(l, 1, out object? o) || o is not Delegate d)
        {
            return ClrFunctions.Fail(l, $"attempt to call a {Values.Describe(l, 1)} value");
        }
        ParameterInfo[] parameters = d.Method.GetParameters();
        // The delegate type's Invoke gives the signature a caller sees. The method behind it can
        // have more parameters, for instance when the delegate is closed over its first argument.
        if (d.GetType().GetMethod("Invoke") is { } invoke)
        {
            parameters = invoke.GetParameters();
        }
        var args = new object?[parameters.Length];
        for (int i = 0; i < parameters.Length; i++)
        {
            // The delegate is at index 1, so parameter 0 is read from index 2.
            args[i] = LuaArgs.Object(Values, l, i + 2, parameters[i].ParameterType);
        }
        object? result;
        try
        {
            // DynamicInvoke wraps what the target throws in a TargetInvocationException. The inner
            // exception is reported, so the script sees the real type and message.
            result = d.DynamicInvoke(args);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            return ClrFunctions.Fail(l, $"{e.InnerException.GetType().Name}: {ClrFunctions.SafeMessage(e.InnerException)}");
        }
        if (d.Method.ReturnType == typeof(void))
        {
            return 0;
        }
        Values.PushObject(l, result);
        return 1;
    }

    /// <summary>clr.X for a name not yet cached: (name).</summary>
    internal int FindTypeForScript(IntPtr l)
    {
        // The type is checked first so that a number is refused instead of being read as its
        // digits.
        string? name = lua_type(l, 1) == LUA_TSTRING ? ToManagedString(l, 1) : null;
        if (name is null)
        {
            return ClrFunctions.Fail(l, $"clr: a type name must be a string, got {Values.Describe(l, 1)}");
        }
        Type? type = _types.Find(name);
        if (type is null)
        {
            return ClrFunctions.Fail(l, $"clr: no type named '{name}'");
        }
        PushType(l, type);
        return 1;
    }

    /// <summary>
    /// clr.typeof(type table | type name | System.Type object): the System.Type itself as an
    /// object, so scripts read its own members (Name, FullName, IsValueType, ...). A type table
    /// reads the type's static members instead; this is the way to the Type's.
    /// </summary>
    internal int TypeOfForScript(IntPtr l)
    {
        Type? type;
        // A userdata that holds something other than a Type matches neither branch and ends in the
        // last error.
        if (lua_type(l, 1) == LUA_TUSERDATA && Values.TryGetObject(l, 1, out object? o) && o is Type t)
        {
            type = t;
        }
        else if (lua_type(l, 1) is LUA_TTABLE or LUA_TSTRING)
        {
            type = ClassArgument(l, 1, out string error);
            if (type is null)
            {
                return ClrFunctions.Fail(l, "bad argument #1 to 'typeof' (" + error + ")");
            }
        }
        else
        {
            return ClrFunctions.Fail(l, $"bad argument #1 to 'typeof' (type table or type name expected, got {Values.Describe(l, 1)})");
        }
        Values.PushTypeObject(l, type);
        return 1;
    }

    /// <summary>clr.generic(definition, arg1, ...): a constructed generic type.</summary>
    internal int MakeGeneric(IntPtr l)
    {
        int argc = lua_gettop(l);
        if (!TryGetTypeTable(l, 1, out Type? definition) || !definition!.IsGenericTypeDefinition)
        {
            return ClrFunctions.Fail(l, "bad argument #1 to 'generic' (generic type definition expected)");
        }
        // A call without arguments has already failed the check above, so argc is at least 1. For
        // generic(Dictionary, string, int) argc is 3, the array has two places, and stack index 2
        // goes to args[0].
        var args = new Type[argc - 1];
        for (int i = 2; i <= argc; i++)
        {
            if (!TryGetTypeTable(l, i, out Type? a))
            {
                return ClrFunctions.Fail(l, $"bad argument #{i} to 'generic' (type expected, got {Values.Describe(l, i)})");
            }
            args[i - 2] = a!;
        }
        // MakeGenericType throws when the number of arguments or a constraint does not fit. Equal
        // arguments give the same Type, so repeated calls reach the same binding and type table.
        PushType(l, definition.MakeGenericType(args));
        return 1;
    }

    /// <summary>The type of a type table (clr.X) at idx.</summary>
    internal bool TryGetTypeTable(IntPtr l, int idx, out Type? type)
    {
        type = null;
        if (lua_type(l, idx) != LUA_TTABLE)
        {
            return false;
        }
        // Made absolute before the id table is pushed, because a negative index would then point
        // at another value.
        idx = lua_absindex(l, idx);
        lua_rawgeti(l, LUA_REGISTRYINDEX, _typeIdsRef);
        lua_pushvalue(l, idx);
        lua_rawget(l, -2);
        int isnum;
        // A table that is not a type table gives nil here. Only isnum tells the two apart, since 0
        // is the valid id of the first binding. The two values popped next are the id and the id
        // table, so the stack ends as it began.
        long id = lua_tointegerx(l, -1, &isnum);
        lua_pop(l, 2);
        if (isnum == 0)
        {
            return false;
        }
        type = _bindings[(int)id].Type;
        return true;
    }

    /// <summary>A class argument: a type table (clr.X) or a type name.</summary>
    internal Type? ClassArgument(IntPtr l, int idx, out string error)
    {
        // Null is returned together with a filled error text, and a type with an empty one. A
        // table that is not a type table is not a string either, so it gets the last message.
        error = "";
        if (TryGetTypeTable(l, idx, out Type? type))
        {
            return type;
        }
        if (lua_type(l, idx) == LUA_TSTRING)
        {
            string name = ToManagedString(l, idx)!;
            type = _types.Find(name);
            if (type is null)
            {
                error = $"no type named '{name}'";
            }
            return type;
        }
        error = $"class (clr.X or a type name) expected, got {Values.Describe(l, idx)}";
        return null;
    }
}
