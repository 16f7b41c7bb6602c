/*
 * Walks the source folder of each listed layer and compares the namespaces declared in every C#
 * file with the one its folder path spells out. Mismatches are collected and reported together, so
 * one run shows all of them.
 */
using System.Text.RegularExpressions;

namespace Wormline.Game.Tests.Core;

/// <summary>Each of the game's assemblies has one namespace root, its own name, and its folders are its namespaces,
/// so a type's name says where it lives and which layer it belongs to.</summary>
public class AssemblyNamespaceTests
{
    /// <summary>
    /// Each name serves as both the folder under src and the namespace root; a layer not listed
    /// here is not checked.
    /// </summary>
    static readonly string[] Layers =
        ["Wormline.Framework", "Wormline.Messages", "Wormline.WormVisuals", "Wormline.Gameplay", "Wormline.LevelFlow", "Wormline.UI", "Wormline.Game"];

    [Fact]
    public void EverySourceFileDeclaresTheNamespaceOfItsFolder()
    {
        var src = Path.Combine(CoreProgramStartTests.RepoRoot(), "src");
        var wrong = new List<string>();
        int files = 0;
        foreach (var layer in Layers)
        {
            var root = Path.Combine(src, layer);
            foreach (var file in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories))
            {
                var rel = Path.GetRelativePath(root, file);
                // Build output is skipped only at the top of a layer; the separator keeps a folder
                // such as "objects" in the check.
                if (rel.StartsWith("obj" + Path.DirectorySeparatorChar) || rel.StartsWith("bin" + Path.DirectorySeparatorChar)) continue;
                files++;
                var folder = Path.GetDirectoryName(rel)!;
                // In Wormline.Framework, Events/A.cs must declare Wormline.Framework.Events, and a
                // file at the top just Wormline.Framework.
                var expected = folder.Length == 0 ? layer : layer + "." + folder.Replace(Path.DirectorySeparatorChar, '.');
                var declared = Regex.Matches(File.ReadAllText(file), @"^\s*namespace\s+([\w.]+)", RegexOptions.Multiline)
                    .Select(m => m.Groups[1].Value).ToList();
                if (declared.Count == 0 || declared.Any(n => n != expected))
                    wrong.Add($"{layer}/{rel}: {(declared.Count == 0 ? "no namespace" : string.Join(", ", declared))}, expected {expected}");
            }
        }
        // Without a minimum count, a wrong path with few or no files would pass.
        Assert.True(files > 100, $"only {files} source files found under {src}");
        Assert.Empty(wrong);
    }
}
