namespace Ninefold.Engine.Audio;

/// <summary>The check every sound file passes before a decoder opens it.</summary>
public static class AudioFileCheck
{
    /// <summary>
    /// True when the file at <paramref name="path"/> may be handed to a decoder: a WAV file whose header
    /// agrees with its length and stays within the limits of <see cref="WavHeader"/>, or a file of another
    /// kind no larger than <see cref="WavHeader.MaxDataBytes"/>.
    /// </summary>
    public static bool IsLoadable(string path, out string reason)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (path.EndsWith(".wav", StringComparison.OrdinalIgnoreCase))
        {
            return WavHeader.Read(path, out reason) is not null;
        }

        try
        {
            var length = new FileInfo(path).Length;
            reason = length > WavHeader.MaxDataBytes ? $"{length} bytes, more than the limit of {WavHeader.MaxDataBytes}" : string.Empty;
            return reason.Length == 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            reason = e.Message;
            return false;
        }
    }
}
