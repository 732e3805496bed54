namespace Bankshot.Platform;

/// <summary>
/// Every second each side hashes its whole match and sends the hash; each compares its own with the other's
/// for the same second as soon as it knows both, whichever came first. Copies that went different ways are
/// caught within a second, at the second they parted.
/// </summary>
internal sealed class HashCheck
{
    /// <summary>Seconds kept of each side: far more than an honest peer is ever ahead or behind.</summary>
    private const int Ring = 128;

    private readonly (int second, ulong hash)[] _mine = new (int, ulong)[Ring];
    private readonly (int second, ulong hash)[] _theirs = new (int, ulong)[Ring];

    public HashCheck()
    {
        for (int i = 0; i < Ring; i++) _mine[i] = _theirs[i] = (-1, 0);
    }

    /// <summary>Seconds whose two hashes were both known and compared.</summary>
    public int Compared { get; private set; }

    public void Mine(int second, ulong hash) => _mine[second % Ring] = (second, hash);
    public void Theirs(int second, ulong hash) => _theirs[second % Ring] = (second, hash);

    /// <summary>Compares the two hashes of <paramref name="second"/> when both are known: true when they differ.</summary>
    public bool Parted(int second)
    {
        var mine = _mine[second % Ring];
        var theirs = _theirs[second % Ring];
        if (mine.second != second || theirs.second != second) return false;
        Compared++;
        return mine.hash != theirs.hash;
    }
}
