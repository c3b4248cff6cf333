namespace GDPR.Localization.Exceptions;

/// <summary>The consent catalog was asked for a text or font before it exists.</summary>
public sealed class NoInstance : Exception;

/// <summary>The consent language file has no entry for the key.</summary>
public sealed class NoKeyFound(string key) : Exception("Missing key: " + key)
{
    public string Key { get; } = key;
}

/// <summary>A consent language file is missing (the text is its tag), or a language has no row in the tag table.</summary>
public sealed class LanguageFileMissing(string text) : Exception("Missing language: " + text)
{
    public string Text { get; } = text;
}
