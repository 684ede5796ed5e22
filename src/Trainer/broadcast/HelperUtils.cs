namespace Trainer.Broadcast;

/// <summary>Byte conversions of the server-name announcement: names are UTF-16 big-endian, lengths 32-bit little-endian.</summary>
public static class HelperUtils
{
    /// <summary>The text as UTF-16 big-endian bytes, two per character.</summary>
    public static byte[] ToByteArray(string text)
    {
        var bytes = new byte[text.Length * 2];
        for (var i = 0; i < text.Length; i++)
        {
            bytes[2 * i] = (byte)(text[i] >> 8);
            bytes[2 * i + 1] = (byte)text[i];
        }
        return bytes;
    }

    /// <summary>The value as 4 bytes, little-endian.</summary>
    public static byte[] ToByteArray(int value) => [(byte)value, (byte)(value >> 8), (byte)(value >> 16), (byte)(value >> 24)];

    /// <summary>The little-endian 32-bit value at <paramref name="offset"/>.</summary>
    public static int ToInt(byte[] bytes, int offset) =>
        bytes[offset] | bytes[offset + 1] << 8 | bytes[offset + 2] << 16 | bytes[offset + 3] << 24;

    /// <summary>Empty when <paramref name="length"/> is odd; else length / 2 characters decoded as UTF-16 big-endian from <paramref name="offset"/>.</summary>
    public static string GetString(byte[] bytes, int length, int offset)
    {
        if (length % 2 != 0)
            return "";
        var chars = new char[length / 2];
        for (var i = 0; i < chars.Length; i++)
            chars[i] = (char)(bytes[offset + 2 * i] << 8 | bytes[offset + 2 * i + 1]);
        return new string(chars);
    }
}
