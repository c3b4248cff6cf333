namespace Localization.Exceptions;

/// <summary>The game's catalog was asked for a text or font before it exists.</summary>
public sealed class NoInstance : Exception;

/// <summary>The loaded language file has no entry for the key.</summary>
public sealed class NoKeyFound(string key) : Exception("Missing key: " + key)
{
    public string Key { get; } = key;
}

/// <summary>A language file is missing (the text is its tag), or a language has no row in the tag table.</summary>
public sealed class LanguageFileMissing(string text) : Exception("Missing language: " + text)
{
    public string Text { get; } = text;
}
