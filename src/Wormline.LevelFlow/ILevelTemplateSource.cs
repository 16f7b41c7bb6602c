namespace Wormline.LevelFlow;

/// <summary>Level templates that are built only when one is played: the names are known up front (the files were
/// read and checked), the scene objects are made on request.</summary>
public interface ILevelTemplateSource
{
    /// <summary>The names of the playable templates, in a fixed order.</summary>
    IReadOnlyList<string> Names { get; }

    /// <summary>The template of that name, built now if it is not the one built last; null if it cannot be.</summary>
    Level? Build(string name);
}
