using Tunelark.Platform.Storage;

namespace Tunelark.Sets;

/// <summary>One set file read and checked on a worker, ready at the start of a later frame: its row, set or error.</summary>
public sealed class SetRead : AsyncLoad
{
    readonly string _path;
    SetRow? _row;

    SetRead(string path) => _path = path;

    public static SetRead Start(string path)
    {
        var read = new SetRead(path);
        read.Begin();
        return read;
    }

    /// <summary>The file as a row (its set, or why it cannot be opened); null until done.</summary>
    public SetRow? Row { get; private set; }

    protected override void Work() => _row = SetListing.Describe(_path);

    protected override void Fail(Exception e) => _row = new SetRow(Path.GetFileNameWithoutExtension(_path), _path, null, DateTime.MinValue, e.Message);

    protected override void Publish() => Row = _row;
}
