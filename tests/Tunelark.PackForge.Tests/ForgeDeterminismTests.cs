/*
 * Checks that output depends on the seed and the pack alone, by producing it twice and comparing
 * bytes. Packs are written into sibling folders under a temporary directory that lasts for one
 * test; pictures and catalogue text are compared in memory.
 */
using Tunelark.PackForge.Pictures;

namespace Tunelark.PackForge.Tests;

public sealed class ForgeDeterminismTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("packforge-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// Keys are paths relative to the root, so trees written under different folders can be matched
    /// file by file.
    /// </summary>
    static Dictionary<string, byte[]> ReadTree(string root) =>
        Directory.GetFiles(root, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(root, f), File.ReadAllBytes);

    [Fact]
    public void The_same_seed_writes_byte_identical_files_and_another_seed_differs()
    {
        var pack = TestPacks.Short();
        string a = Path.Combine(_dir, "a"), b = Path.Combine(_dir, "b"), c = Path.Combine(_dir, "c");
        // A pack too small to meet a shipped pack's checks: written unchecked, as the forge writes one while it is tuned.
        Forge.WritePack(a, 7, pack, _ => { });
        // A fresh pack for this run means that nothing the first run may have left in its pack can
        // carry over.
        Forge.WritePack(b, 7, TestPacks.Short(), _ => { });
        Forge.WritePack(c, 8, TestPacks.Short(), _ => { });

        var first = ReadTree(a);
        var second = ReadTree(b);
        Assert.Equal(4, first.Count); // three loops and the preview
        // The names are compared first, so the lookups by name below find their file and an extra
        // one in the second tree is noticed.
        Assert.Equal(first.Keys.Order(), second.Keys.Order());
        foreach (var (name, bytes) in first)
            Assert.True(bytes.AsSpan().SequenceEqual(second[name]), name + " differs between two runs");

        var other = ReadTree(c);
        // One differing file is enough: the seed need not reach them all.
        Assert.Contains(first, kv => !kv.Value.AsSpan().SequenceEqual(other[kv.Key]));
    }

    [Fact]
    public void Pictures_and_catalogue_are_the_same_on_every_run()
    {
        var packs = new[] { TestPacks.Short() };
        var plan1 = PictureSet.Plan(3, packs).ToArray();
        var plan2 = PictureSet.Plan(3, packs).ToArray();
        // Names are compared in plan order, since the drawings below are paired by index.
        Assert.Equal(plan1.Select(p => p.Group + "/" + p.Name), plan2.Select(p => p.Group + "/" + p.Name));
        foreach (var i in new[] { 0, 2, 3, plan1.Length - 1 }) // a cover, two devices, an icon
            Assert.Equal(plan1[i].Draw().ToPng(), plan2[i].Draw().ToPng());

        Assert.Equal(Catalogue.Write(Forge.Packs(), 3), Catalogue.Write(Forge.Packs(), 3));
    }
}
