using System.Text;

namespace Localization;

/// <summary>Reads a language file resource strictly: UTF-8 only, so a damaged file is named instead of shown garbled.</summary>
internal static class LanguageResource
{
    private static readonly UTF8Encoding Strict = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>
    /// The text of the resource at <paramref name="path"/> (without extension), or null when there is none.
    /// A resource of another kind at that path, or a file that is not UTF-8, raises <see cref="InvalidDataException"/>.
    /// </summary>
    public static string? Read(string path)
    {
        var resources = Engine.Current.Resources;
        var bytes = resources.LoadBytes(path, ".txt");
        if (bytes == null)
        {
            if (HasOtherResource(resources, path))
                throw new InvalidDataException($"Resource {path} is not a text resource");
            return null;
        }
        int start = bytes.AsSpan().StartsWith(Encoding.UTF8.Preamble) ? 3 : 0;
        try
        {
            return Strict.GetString(bytes, start, bytes.Length - start);
        }
        catch (DecoderFallbackException e)
        {
            throw new InvalidDataException($"Language file {path}.txt is not valid UTF-8 (byte {start + e.Index})", e);
        }
    }

    private static bool HasOtherResource(ResourceStore resources, string path)
    {
        var full = resources.Resolve(path, "");
        var folder = full == null ? null : Path.GetDirectoryName(full);
        if (folder == null || !Directory.Exists(folder)) return false;
        return Directory.EnumerateFiles(folder, Path.GetFileName(full!) + ".*").Any();
    }
}
