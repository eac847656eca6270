using Velmora.Engine.UI;
using Velmora.Scripting;

namespace Velmora.Shell.Launcher;

/// <summary>
/// A script behaviour for UI elements: forwards the UI system's pointer and drag events to the
/// script instead of the enable, after-frame and contact steps, which find nothing bound here.
/// </summary>
[ScriptBind]
public class LuaCallHost_UIHandler : LuaCallHost, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler
{
    /// <summary>A pointer hook: takes the UI system's pointer event record.</summary>
    public delegate void PointDelegate(PointerEventData eventData);

#pragma warning disable IDE1006 // the bound hooks keep the names the script contract gives them
    private Action? luaStart;
    private Action? luaUpdate;
    private Action? luaOnDestroy;
    private PointDelegate? luaOnBeginDrag;
    private PointDelegate? luaOnDrag;
    private PointDelegate? luaOnEndDrag;
    private PointDelegate? luaOnPointerDown;
    private PointDelegate? luaOnPointerUp;
    private PointDelegate? luaOnPointerExit;
    private PointDelegate? luaOnPointerClick;
    private LuaTable? scriptEnv;
#pragma warning restore IDE1006

    /// <summary>A drag on the element begins: calls "onbegindrag" with the record.</summary>
    public void OnBeginDrag(PointerEventData eventData) => CallPointHook(luaOnBeginDrag, eventData, "onbegindrag");

    /// <summary>The pointer moves while dragging: calls "ondrag" with the record.</summary>
    public void OnDrag(PointerEventData eventData) => CallPointHook(luaOnDrag, eventData, "ondrag");

    /// <summary>The drag ends: calls "onenddrag" with the record.</summary>
    public void OnEndDrag(PointerEventData eventData) => CallPointHook(luaOnEndDrag, eventData, "onenddrag");

    /// <summary>Press and release on the element: calls "onpointerclick" with the record.</summary>
    public void OnPointerClick(PointerEventData eventData) => CallPointHook(luaOnPointerClick, eventData, "onpointerclick");

    /// <summary>The pointer is pressed on the element: calls "onpointerdown" with the record.</summary>
    public void OnPointerDown(PointerEventData eventData) => CallPointHook(luaOnPointerDown, eventData, "onpointerdown");

    /// <summary>The pointer is released: calls "onpointerup" with the record.</summary>
    public void OnPointerUp(PointerEventData eventData) => CallPointHook(luaOnPointerUp, eventData, "onpointerup");

    /// <summary>The pointer leaves the element: calls "onpointerexit" with the record.</summary>
    public void OnPointerExit(PointerEventData eventData) => CallPointHook(luaOnPointerExit, eventData, "onpointerexit");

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
        luaOnDestroy = BindAction(scriptEnv, "ondestroy");
        luaOnBeginDrag = BindDelegate<PointDelegate>(scriptEnv, "onbegindrag");
        luaOnDrag = BindDelegate<PointDelegate>(scriptEnv, "ondrag");
        luaOnEndDrag = BindDelegate<PointDelegate>(scriptEnv, "onenddrag");
        luaOnPointerDown = BindDelegate<PointDelegate>(scriptEnv, "onpointerdown");
        luaOnPointerUp = BindDelegate<PointDelegate>(scriptEnv, "onpointerup");
        luaOnPointerExit = BindDelegate<PointDelegate>(scriptEnv, "onpointerexit");
        luaOnPointerClick = BindDelegate<PointDelegate>(scriptEnv, "onpointerclick");
        CallAwake(awake);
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

    protected override void OnDestroy()
    {
        if (luaOnDestroy is { } hook)
        {
            CallHook(hook, "ondestroy");
        }
        luaStart = luaUpdate = luaOnDestroy = null;
        luaOnBeginDrag = luaOnDrag = luaOnEndDrag = null;
        luaOnPointerDown = luaOnPointerUp = luaOnPointerExit = luaOnPointerClick = null;
        ReleaseScript(ref scriptEnv);
    }

    private void CallPointHook(PointDelegate? hook, PointerEventData eventData, string hookName)
    {
        if (hook is null)
        {
            return;
        }
        try
        {
            hook(eventData);
        }
        catch (Exception e)
        {
            LogHookError(hookName, e);
        }
    }
}
