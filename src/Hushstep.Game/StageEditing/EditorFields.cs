using Hushstep.Game.StageFiles;

namespace Hushstep.Game.StageEditing;

/// <summary>The fields the editor shows and writes for a kind: the loader's own definitions, so a new kind needs no editor code.</summary>
public static class EditorFields
{
    /// <summary>The fields of the kind of that name ("at" first), or none for a kind the loader does not know.</summary>
    public static IReadOnlyList<StageField> For(StageKinds kinds, string kind) => kinds.Find(kind)?.Fields ?? [];
}
