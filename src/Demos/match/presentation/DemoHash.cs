using System.Globalization;
using Game.Match.Sim;

namespace Game.Match.Presentation;

/// <summary>FNV-1a over the raw integers of every state a demonstration went through: equal runs print equal hashes.</summary>
public struct DemoHash
{
    private ulong value = 14695981039346656037UL;

    public DemoHash() { }

    public readonly ulong Value => value;

    public void Mix(SRawVector3 v)
    {
        Mix(v.x);
        Mix(v.y);
        Mix(v.z);
    }

    public void Mix(long v)
    {
        for (int i = 0; i < 8; i++)
        {
            value ^= (byte)(v >> (8 * i));
            value *= 1099511628211UL;
        }
    }

    public override readonly string ToString() => value.ToString("x16", CultureInfo.InvariantCulture);
}
