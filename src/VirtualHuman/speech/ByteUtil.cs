namespace GM;

/// <summary>16-bit PCM bytes to float samples.</summary>
public static class ByteUtil
{
    public static float BytesToFloat(byte firstByte, byte secondByte) => throw new NotImplementedException();
    public static float[] BytesToFloat(byte[] data) => throw new NotImplementedException();
}
