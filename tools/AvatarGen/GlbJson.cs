using System.Buffers.Binary;
using System.Text;
using System.Text.Json.Nodes;

namespace AvatarGen;

/// <summary>Rewrites the JSON chunk of a binary glTF and keeps its binary chunk as it is.</summary>
public static class GlbJson
{
    public static byte[] Edit(ReadOnlySpan<byte> glb, Action<JsonObject> edit)
    {
        // Container: 12-byte header, then the JSON chunk (length, type, text padded with spaces), then the binary chunk.
        int jsonLength = BinaryPrimitives.ReadInt32LittleEndian(glb[12..]);
        var json = JsonNode.Parse(Encoding.UTF8.GetString(glb.Slice(20, jsonLength)))!.AsObject();
        edit(json);
        var text = Encoding.UTF8.GetBytes(json.ToJsonString());
        int padded = (text.Length + 3) & ~3;
        var rest = glb[(20 + jsonLength)..];
        var result = new byte[20 + padded + rest.Length];
        glb[..12].CopyTo(result);
        BinaryPrimitives.WriteInt32LittleEndian(result.AsSpan(8), result.Length);
        BinaryPrimitives.WriteInt32LittleEndian(result.AsSpan(12), padded);
        glb.Slice(16, 4).CopyTo(result.AsSpan(16));
        text.CopyTo(result.AsSpan(20));
        result.AsSpan(20 + text.Length, padded - text.Length).Fill((byte)' ');
        rest.CopyTo(result.AsSpan(20 + padded));
        return result;
    }
}
