using System.Text;
using Engine.Core;

namespace Engine.Assets;

/// <summary>Something loaded from the resources or a bundle. Unloading destroys it, so it then compares as none.</summary>
public abstract class Asset : EngineObject
{
    public string Path { get; internal set; } = "";

    /// <summary>Called once when the asset is released; device copies go here.</summary>
    protected virtual void OnRelease() { }

    internal void Release()
    {
        if (IsDestroyed) return;
        try { OnRelease(); }
        finally { MarkDestroyed(); }
    }

    internal override void OnFlushDestroy() => Release();
}

/// <summary>Text or binary content. <see cref="Text"/> is UTF-8 with a leading BOM dropped; <see cref="Bytes"/> keeps it.</summary>
public sealed class TextAsset : Asset
{
    private string? _text;
    private readonly byte[] _bytes;

    public TextAsset(string text)
    {
        _text = text;
        _bytes = new UTF8Encoding(false).GetBytes(text);
    }

    public TextAsset(byte[] bytes) => _bytes = bytes;

    public ReadOnlyMemory<byte> Bytes => _bytes;

    public string Text
    {
        get
        {
            if (_text != null) return _text;
            var span = _bytes.AsSpan();
            if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
            return _text = Encoding.UTF8.GetString(span);
        }
    }

    public Stream OpenRead() => new MemoryStream(_bytes, writable: false);

    public override string ToString() => Text;
}
