namespace Velmora.Engine.Core;

/// <summary>
/// Object flags: how editor-style tools, saved scenes and the clean-up of unused assets treat an
/// object. The engine keeps and reports them; nothing in the running game hides or saves objects.
/// </summary>
[Flags]
public enum HideFlags
{
    None = 0,
    HideInHierarchy = 1,
    HideInInspector = 2,
    DontSaveInEditor = 4,
    NotEditable = 8,
    DontSaveInBuild = 16,
    DontUnloadUnusedAsset = 32,

    /// <summary>Kept out of saved scenes and builds and never unloaded as unused (52).</summary>
    DontSave = DontSaveInEditor | DontSaveInBuild | DontUnloadUnusedAsset,

    /// <summary>All of <see cref="DontSave"/>, hidden and not editable (61).</summary>
    HideAndDontSave = HideInHierarchy | DontSave | NotEditable,
}
