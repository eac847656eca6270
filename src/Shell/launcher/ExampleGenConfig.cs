using System.Collections;
using System.Numerics;
using Velmora.Engine.Assets;
using Velmora.Engine.Core;
using Velmora.Engine.Net;
using Velmora.Engine.Platform;
using Velmora.Engine.Rendering;
using Velmora.Engine.Scene;
using Velmora.Scripting;
using static Velmora.Shell.Launcher.BindingStandIns;

namespace Velmora.Shell.Launcher;

/// <summary>
/// The binding lists: the engine and library types scripts rely on, the callback shapes a script
/// function becomes, and the members never bound. The shell applies them when it makes the shared
/// Lua state: listed types and callback shapes are prepared ahead of their first use, listed
/// members are hidden from scripts. Other public members stay reachable as always.
/// </summary>
public static class ExampleGenConfig
{
    /// <summary>The engine and library types scripts reach, in the order the game's binding expects.</summary>
    [ScriptBind]
    public static List<Type> LuaCallHost =
    [
        typeof(object),
        typeof(EngineObject),
        typeof(Vector2),
        typeof(Vector3),
        typeof(Vector4),
        typeof(Quaternion),
        typeof(Color),
        typeof(Ray),
        typeof(Bounds),
        typeof(Ray2D),
        typeof(Time),
        typeof(SceneObject),
        typeof(Component),
        // Our engine's enable-able component base is its behaviour base.
        typeof(Behaviour),
        typeof(Transform),
        typeof(BuiltinResources),
        typeof(TextAsset),
        typeof(Keyframe),
        typeof(AnimationCurve),
        typeof(AnimationClip),
        typeof(Behaviour),
        typeof(ParticleSystem),
        typeof(SkinnedMeshRenderer),
        typeof(Renderer),
        typeof(WebRequest),
        typeof(Light),
        typeof(MathF),
        typeof(List<int>),
        typeof(FloatCallback),
        typeof(Action<string>),
        typeof(EngineLog),
    ];

    /// <summary>The callback shapes a script function can be turned into.</summary>
    [ScriptCallback]
    public static List<Type> HostCallLua =
    [
        typeof(Action),
        typeof(Func<double, double, double>),
        typeof(Action<string>),
        typeof(Action<double>),
        typeof(Action<float>),
        typeof(FloatCallback),
        // The engine's UI events take plain actions.
        typeof(Action),
        typeof(IEnumerator),
    ];

    /// <summary>Members never bound: declaring type's full name, member name, and for one overload its parameter types.</summary>
    [ScriptBlackList]
    public static List<List<string>> BlackList =
    [
        ["System.Xml.XmlNodeList", "ItemOf"],
        [typeof(WebRequest).FullName!, "Movie"],
        [typeof(Texture).FullName!, "AlphaIsTransparency"],
        [typeof(Security).FullName!, "GetChainOfTrustValue"],
        [typeof(CanvasRenderer).FullName!, "OnRequestRebuild"],
        [typeof(Light).FullName!, "AreaSize"],
        [typeof(Light).FullName!, "LightmapBakeType"],
        [typeof(WebRequest).FullName!, "MovieTexture"],
        [typeof(WebRequest).FullName!, "GetMovieTexture"],
        [typeof(AnimatorOverrideController).FullName!, "PerformOverrideClipListCleanup"],
        [typeof(Application).FullName!, "ExternalEval"],
        [typeof(SceneObject).FullName!, "NetworkView"],
        [typeof(Component).FullName!, "NetworkView"],
        ["System.IO.FileInfo", "GetAccessControl", "System.Security.AccessControl.AccessControlSections"],
        ["System.IO.FileInfo", "SetAccessControl", "System.Security.AccessControl.FileSecurity"],
        ["System.IO.DirectoryInfo", "GetAccessControl", "System.Security.AccessControl.AccessControlSections"],
        ["System.IO.DirectoryInfo", "SetAccessControl", "System.Security.AccessControl.DirectorySecurity"],
        ["System.IO.DirectoryInfo", "CreateSubdirectory", "System.String", "System.Security.AccessControl.DirectorySecurity"],
        ["System.IO.DirectoryInfo", "Create", "System.Security.AccessControl.DirectorySecurity"],
        [typeof(Behaviour).FullName!, "RunInEditMode"],
    ];
}
