using System.Text;

namespace Mirefen.Host.Network;

/// <summary>
/// Decodes session identifiers, reusing the last string while the bytes repeat: a server sends the same
/// session on every message, so this saves one string per received message.
/// </summary>
internal sealed class SessionIDDecoder
{
    private byte[] _lastBytes = [];
    private string _lastText = string.Empty;

    public string Decode(ReadOnlySpan<byte> bytes)
    {
        if (bytes.SequenceEqual(_lastBytes)) return _lastText;
        _lastBytes = bytes.ToArray();
        _lastText = Encoding.UTF8.GetString(bytes);
        return _lastText;
    }
}
