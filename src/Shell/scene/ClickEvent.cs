using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Physics;
using Velmora.Engine.Rendering;
using Velmora.Engine.Scene;
using Velmora.Shell.Launcher;
using InputState = Velmora.Engine.Input.Input;

namespace Velmora.Shell.Scene;

/// <summary>
/// Tap, hold and release on scene objects: once per frame it reads the primary pointer button,
/// casts a ray from the main camera through the pointer into the layers named in
/// <see cref="vs"/>, and reports through <see cref="fanBtnClicked"/> (whose body the scripts
/// supply as a hot-patch hook) with an event code: -9998 a press begins on a layer-7 object,
/// the hold time (over 0.3 s) while it is held there, 0 a release over a hit object, -998 a
/// release over the UI or over nothing. Every method, both property accessors and the
/// constructor carry a hot-patch hook.
/// </summary>
public class ClickEvent : Behaviour
{
    /// <summary>Code of a press that begins on a layer-7 object.</summary>
    public const float PressCode = -9998f;

    /// <summary>Code of a release over the UI or over nothing.</summary>
    public const float MissCode = -998f;

    /// <summary>Code of a release over a hit object.</summary>
    public const float ReleaseCode = 0f;

    /// <summary>Hold events come only once the hold time is greater than this (seconds, float32).</summary>
    public const float HoldThreshold = 0.3f;

    /// <summary>Length of the ray into the scene.</summary>
    public const float RayLength = 1000f;

    /// <summary>Layer names of the ray test; copied into <see cref="vs"/> at start.</summary>
    public static List<string> rayHitLayer = ["scene", "cat", "advitem"];

    /// <summary>The layer names the ray test's mask is built from, on every frame; none until a ClickEvent starts.</summary>
    public static string[]? vs;

    private static Vector3 _walkClickVec;
    private static Transform? _walkClickTf;

    // Set by the scripts through the hot-patch installer, never by the shell.
#pragma warning disable IDE1006 // hot-patch hooks and the per-press state are found by these exact names
    private static Action<ClickEvent>? _c__Hotfix0_ctor = null;
    private static Func<Vector3>? __Hotfix0_get_WalkClickVec = null;
    private static Action<Vector3>? __Hotfix0_set_WalkClickVec = null;
    private static Func<Transform?>? __Hotfix0_get_WalkClickTf = null;
    private static Action<object?>? __Hotfix0_set_WalkClickTf = null;
    private static Action<ClickEvent>? __Hotfix0_Start = null;
    private static Action<ClickEvent>? __Hotfix0_Update = null;
    private static Func<ClickEvent, RaycastHit, bool>? __Hotfix0_checkPass = null;
    private static Action<ClickEvent, object?, float, Vector3>? __Hotfix0_fanBtnClicked = null;
    private static Action<ClickEvent, object?>? __Hotfix0_catHold = null;

    private float t;
    private bool isStartOnUI;
    private long frame;
#pragma warning restore IDE1006
    private bool _toldMissing;

    static ClickEvent()
    {
        SceneLayers.Apply();
    }

    public ClickEvent()
    {
        if (_c__Hotfix0_ctor is { } hotfix)
        {
            hotfix(this);
        }
    }

    /// <summary>Point of the last ray hit; the zero vector until the first.</summary>
    public static Vector3 WalkClickVec
    {
        get => __Hotfix0_get_WalkClickVec is { } hotfix ? hotfix() : _walkClickVec;
        set
        {
            if (__Hotfix0_set_WalkClickVec is { } hotfix)
            {
                hotfix(value);
                return;
            }
            _walkClickVec = value;
        }
    }

    /// <summary>Transform of the object of the last ray hit; none until the first.</summary>
    public static Transform? WalkClickTf
    {
        get => __Hotfix0_get_WalkClickTf is { } hotfix ? hotfix() : _walkClickTf;
        set
        {
            if (__Hotfix0_set_WalkClickTf is { } hotfix)
            {
                hotfix(value);
                return;
            }
            _walkClickTf = value;
        }
    }

    /// <summary>The sink of every input event; the built-in body is empty (the scripts hook it).</summary>
    public void fanBtnClicked(SceneObject? go, float holdTime, Vector3 pos)
    {
        if (__Hotfix0_fanBtnClicked is { } hotfix)
        {
            hotfix(this, go, holdTime, pos);
        }
    }

    /// <summary>A hook point for the scripts; the shell never calls it and its body is empty.</summary>
    public void catHold(SceneObject go)
    {
        if (__Hotfix0_catHold is { } hotfix)
        {
            hotfix(this, go);
        }
    }

    /// <summary>False when the hit object's name begins with "28002"; the shell never calls it.</summary>
    public bool checkPass(RaycastHit hit)
    {
        if (__Hotfix0_checkPass is { } hotfix)
        {
            return hotfix(this, hit);
        }
        return !hit.Transform.SceneObject.Name.StartsWith("28002", StringComparison.Ordinal);
    }

    protected override void Start()
    {
        if (__Hotfix0_Start is { } hotfix)
        {
            hotfix(this);
            return;
        }
        SceneLayers.Apply();
        vs = [.. rayHitLayer];
    }

    protected override void Update()
    {
        if (__Hotfix0_Update is { } hotfix)
        {
            hotfix(this);
            return;
        }
        frame++;
        Camera? camera = Camera.Main;
        if (camera is null || Engine.UI.EventSystem.Current is null)
        {
            // Both are needed; said once, so a scene without them does not fill the log.
            if (!_toldMissing)
            {
                _toldMissing = true;
                EngineLog.Error($"ClickEvent on \"{Name}\": the scene has no {(camera is null ? "main camera" : "UI event system")}; the pointer is not read");
            }
            return;
        }
        bool pressed = InputState.GetPrimaryButtonDown();
        bool held = InputState.GetPrimaryButton();
        bool released = InputState.GetPrimaryButtonUp();
        // An idle button changes nothing below whatever the UI test says; not asking keeps an
        // idle frame free of allocation (the test makes a new pointer record each call).
        if (!pressed && !held && !released)
        {
            return;
        }
        if (HostScript.IsPointerOverUI())
        {
            if (released)
            {
                t = 0f;
                fanBtnClicked(null, MissCode, Vector3.Zero);
            }
            else if (pressed)
            {
                isStartOnUI = true;
            }
            return;
        }
        if (pressed)
        {
            isStartOnUI = false;
        }
        else if (isStartOnUI)
        {
            return;
        }
        if (!held && !released)
        {
            return;
        }
        Ray ray = camera.ScreenPointToRay(InputState.PointerPosition);
        if (!Physics.Raycast(ray, out RaycastHit hit, RayLength, LayerMask.GetMask(vs)))
        {
            if (released)
            {
                t = 0f;
                fanBtnClicked(null, MissCode, Vector3.Zero);
            }
            return;
        }
        SceneObject go = hit.Transform.SceneObject;
        if (released)
        {
            t = 0f;
            fanBtnClicked(go, ReleaseCode, hit.Point);
        }
        else
        {
            bool onHoldLayer = go.Layer == SceneLayers.Cat;
            if (t == 0f && onHoldLayer)
            {
                fanBtnClicked(go, PressCode, hit.Point);
            }
            else if (t != 0f && t > HoldThreshold && onHoldLayer)
            {
                fanBtnClicked(go, t, hit.Point);
            }
            // Read again after the report (a hook may have changed it); float32 as the threshold.
            t += Time.DeltaTime;
        }
        WalkClickVec = hit.Point;
        WalkClickTf = hit.Transform;
    }
}
