using Velmora.Engine.Assets;
using Velmora.Engine.Core;
using Velmora.Engine.Physics;
using Velmora.Engine.Scene;
using Velmora.Scripting;

namespace Velmora.Shell.Launcher;

/// <summary>
/// A script behaviour: runs one script text in its own environment of the shared Lua state
/// and forwards the engine's steps of its object to the script's lower-case hooks.
/// </summary>
[ScriptBind]
public class LuaCallHost : Behaviour
{
    /// <summary>A trigger hook: takes the other object's collider.</summary>
    public delegate void TriggerDelegate(Collider other);

    /// <summary>A collision hook: takes the engine's collision record.</summary>
    public delegate void CollisionDelegate(Collision collision);

    private const string BuiltinCoroutineModule = "cs_coroutine";
    private const string BuiltinUtilModule = "util";
    private const string BuiltinModuleSuffix = ".lua";

    /// <summary>The script text to run; set by the attacher before the object is activated.</summary>
    public TextAsset? luaScript;

    /// <summary>The one Lua state of the process; never closed.</summary>
    public static readonly LuaEnv luaEnv;

#pragma warning disable IDE1006 // the bound hooks keep the names the script contract gives them
    private Action? luaStart;
    private Action? luaUpdate;
    private Action? luaLateUpdate;
    private Action? luaOnDestroy;
    private Action? luaOnEnable;
    private Action? luaOnDisable;
    private TriggerDelegate? luaTriggerEnter;
    private TriggerDelegate? luaTriggerStay;
    private TriggerDelegate? luaTriggerExit;
    private CollisionDelegate? luaCollisionEnter;
    private CollisionDelegate? luaCollisionStay;
    private CollisionDelegate? luaCollisionExit;
    private LuaTable? scriptEnv;
#pragma warning restore IDE1006

    // The Lua functions behind the bound hooks; released when the behaviour is destroyed.
    private List<LuaFunction>? _boundFunctions;

    static LuaCallHost()
    {
        luaEnv = SharedLuaState.Create();
        luaEnv.AddLoader(MyLoader);
    }

    protected override void Awake()
    {
        scriptEnv = MakeScriptEnv();
        if (!RunScript(scriptEnv))
        {
            return;
        }
        LuaFunction? awake = LookUpFunction(scriptEnv, "awake");
        luaStart = BindAction(scriptEnv, "start");
        luaUpdate = BindAction(scriptEnv, "update");
        luaLateUpdate = BindAction(scriptEnv, "lateupdate");
        luaTriggerEnter = BindDelegate<TriggerDelegate>(scriptEnv, "ontriggerenter");
        luaTriggerStay = BindDelegate<TriggerDelegate>(scriptEnv, "ontriggerstay");
        luaTriggerExit = BindDelegate<TriggerDelegate>(scriptEnv, "ontriggerexit");
        luaCollisionEnter = BindDelegate<CollisionDelegate>(scriptEnv, "oncollisionenter");
        luaCollisionStay = BindDelegate<CollisionDelegate>(scriptEnv, "oncollisionstay");
        luaCollisionExit = BindDelegate<CollisionDelegate>(scriptEnv, "oncollisionexit");
        luaOnDestroy = BindAction(scriptEnv, "ondestroy");
        luaOnEnable = BindAction(scriptEnv, "onenable");
        luaOnDisable = BindAction(scriptEnv, "ondisable");
        CallAwake(awake);
    }

    protected override void OnEnable()
    {
        if (luaOnEnable is { } hook)
        {
            CallHook(hook, "onenable");
        }
    }

    protected override void Start()
    {
        if (luaStart is { } hook)
        {
            CallHook(hook, "start");
        }
    }

    protected override void Update()
    {
        if (luaUpdate is { } hook)
        {
            CallHook(hook, "update");
        }
    }

    protected override void LateUpdate()
    {
        if (luaLateUpdate is { } hook)
        {
            CallHook(hook, "lateupdate");
        }
    }

    protected override void OnDisable()
    {
        if (luaOnDisable is { } hook)
        {
            CallHook(hook, "ondisable");
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (luaTriggerEnter is { } hook)
        {
            CallTriggerHook(hook, other, "ontriggerenter");
        }
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (luaTriggerStay is { } hook)
        {
            CallTriggerHook(hook, other, "ontriggerstay");
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (luaTriggerExit is { } hook)
        {
            CallTriggerHook(hook, other, "ontriggerexit");
        }
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (luaCollisionEnter is { } hook)
        {
            CallCollisionHook(hook, collision, "oncollisionenter");
        }
    }

    protected override void OnCollisionStay(Collision collision)
    {
        if (luaCollisionStay is { } hook)
        {
            CallCollisionHook(hook, collision, "oncollisionstay");
        }
    }

    protected override void OnCollisionExit(Collision collision)
    {
        if (luaCollisionExit is { } hook)
        {
            CallCollisionHook(hook, collision, "oncollisionexit");
        }
    }

    protected override void OnDestroy()
    {
        if (luaOnDestroy is { } hook)
        {
            CallHook(hook, "ondestroy");
        }
        luaStart = luaUpdate = luaLateUpdate = luaOnDestroy = luaOnEnable = luaOnDisable = null;
        luaTriggerEnter = luaTriggerStay = luaTriggerExit = null;
        luaCollisionEnter = luaCollisionStay = luaCollisionExit = null;
        ReleaseScript(ref scriptEnv);
    }

    /// <summary>
    /// The module loader of the shared state: "cs_coroutine" and "util" from the built-in
    /// resources, every other module from the script-text cache, filled from "ab_lua".
    /// Throws for a module it cannot serve; the message becomes the error of that require.
    /// </summary>
    private static byte[] MyLoader(ref string filePath)
    {
        if (filePath is BuiltinCoroutineModule or BuiltinUtilModule)
        {
            return WithoutByteOrderMark(BuiltinResources.LoadText(filePath + BuiltinModuleSuffix)?.Bytes)
                ?? throw new InvalidOperationException($"built-in module \"{filePath}\" is missing: no built-in resource \"{filePath}{BuiltinModuleSuffix}\"");
        }
        return WithoutByteOrderMark(HostScript.GetLuaText(filePath)?.Bytes)
            ?? throw new InvalidOperationException(
                $"module \"{filePath}\" not found: bundle \"{HostScript.LuaBundleName}\" has no text asset \"{filePath}{HostScript.LuaAssetSuffix}\" or could not be loaded");
    }

    // Editors save UTF-8 with a byte-order mark; Lua would read those three bytes as code.
    private static byte[]? WithoutByteOrderMark(byte[]? source) =>
        source is not null && source.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? source[3..] : source;

    /// <summary>A new script environment: its metatable reads missing names from the globals, and "self" is this behaviour.</summary>
    private protected LuaTable MakeScriptEnv()
    {
        LuaTable env = luaEnv.NewTable();
        using (LuaTable meta = luaEnv.NewTable())
        {
            meta.Set("__index", luaEnv.Global);
            env.SetMetaTable(meta);
        }
        env.Set("self", this);
        return env;
    }

    /// <summary>Runs <see cref="luaScript"/> in <paramref name="env"/>; false, with the error logged, when there is none or it fails.</summary>
    private protected bool RunScript(LuaTable env)
    {
        TextAsset? script = luaScript;
        if (script is null)
        {
            EngineLog.Error($"{Name}: {GetType().Name} has no script text to run; no script hook is bound");
            return false;
        }
        try
        {
            object?[] results = luaEnv.DoChunk(WithoutByteOrderMark(script.Bytes)!, script.Name, env);
            foreach (object? result in results)
            {
                (result as IDisposable)?.Dispose();
            }
            return true;
        }
        catch (Exception e)
        {
            EngineLog.Error($"{Name}: script \"{script.Name}\" failed; no script hook is bound: {Describe(e)}");
            return false;
        }
    }

    /// <summary>The function named <paramref name="name"/> in the environment or, through it, the globals; null for anything else.</summary>
    private protected static LuaFunction? LookUpFunction(LuaTable env, string name)
    {
        object? value = env[name];
        if (value is LuaFunction function)
        {
            return function;
        }
        (value as IDisposable)?.Dispose();
        return null;
    }

    private protected Action? BindAction(LuaTable env, string name)
    {
        if (LookUpFunction(env, name) is not { } function)
        {
            return null;
        }
        (_boundFunctions ??= []).Add(function);
        // The method group binds LuaFunction.Call(): no allocation per call.
        return function.Call;
    }

    private protected T? BindDelegate<T>(LuaTable env, string name)
        where T : Delegate
    {
        if (LookUpFunction(env, name) is not { } function)
        {
            return null;
        }
        (_boundFunctions ??= []).Add(function);
        return function.Cast<T>();
    }

    private protected void CallAwake(LuaFunction? awake)
    {
        if (awake is null)
        {
            return;
        }
        using (awake)
        {
            CallHook(awake.Call, "awake");
        }
    }

    /// <summary>Releases the bound functions and the environment; steps find nothing bound afterwards.</summary>
    private protected void ReleaseScript(ref LuaTable? env)
    {
        if (_boundFunctions is { } functions)
        {
            _boundFunctions = null;
            foreach (LuaFunction function in functions)
            {
                function.Dispose();
            }
        }
        env?.Dispose();
        env = null;
    }

    // A hook's error ends that call only: logged here with the hook and the script, the frame goes on.
    private protected void CallHook(Action hook, string hookName)
    {
        try
        {
            hook();
        }
        catch (Exception e)
        {
            LogHookError(hookName, e);
        }
    }

    private void CallTriggerHook(TriggerDelegate hook, Collider other, string hookName)
    {
        try
        {
            hook(other);
        }
        catch (Exception e)
        {
            LogHookError(hookName, e);
        }
    }

    private void CallCollisionHook(CollisionDelegate hook, Collision collision, string hookName)
    {
        try
        {
            hook(collision);
        }
        catch (Exception e)
        {
            LogHookError(hookName, e);
        }
    }

    private protected void LogHookError(string hookName, Exception e) =>
        EngineLog.Error($"{Name}: script hook \"{hookName}\" of \"{luaScript?.Name}\" failed: {Describe(e)}");

    private static string Describe(Exception e) => e is LuaScriptException lua && !string.IsNullOrEmpty(lua.LuaTraceback) && !lua.Message.Contains(lua.LuaTraceback, StringComparison.Ordinal)
        ? LogText.Escape(lua.Message) + "\n" + lua.LuaTraceback
        : LogText.Escape(e.Message);
}
