namespace Tunelark.Platform.Audio.Decoding;

/// <summary>A read-only view of a buffer that checks the decode's budget on every read, so a decoder's read loop ends when it is spent.</summary>
sealed class BudgetedStream : MemoryStream
{
    readonly DecodeBudget _budget;

    public BudgetedStream(byte[] data, DecodeBudget budget) : base(data, false) => _budget = budget;

    public override int Read(byte[] buffer, int offset, int count)
    {
        _budget.Check();
        return base.Read(buffer, offset, count);
    }

    public override int Read(Span<byte> buffer)
    {
        _budget.Check();
        return base.Read(buffer);
    }

    public override int ReadByte()
    {
        _budget.Check();
        return base.ReadByte();
    }
}
