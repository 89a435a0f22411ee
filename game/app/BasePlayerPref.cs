using System.Globalization;
using System.Text;
using Wobblecrag.Engine;
using Wobblecrag.Engine.Storage;

namespace Wobblecrag.Game.App;

/// <summary>
/// One typed value on the preferences store with an in-memory copy. The store is read once, when the object is made
/// (and again by <see cref="Revert"/>); <see cref="Set"/> changes memory only; <see cref="Save"/> writes the value and
/// flushes the whole store.
/// <para>
/// In encoded mode the key and the value text are both put through <see cref="Encrypt"/>, a fixed keyless encoding (two
/// rounds of Base64 around a byte reversal). It only keeps the entries from being readable at a glance; it is not a secret.
/// </para>
/// <para>
/// Number texts are written with the invariant culture (floats in the "G7" form). On reading, the invariant form is tried
/// first and the current culture second, so texts written under another culture by earlier versions still read back.
/// An encoded entry that cannot be decoded or parsed reads as <see cref="Default"/>, with a warning in the log.
/// </para>
/// </summary>
public abstract class BasePlayerPref<T>
{
    static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    protected BasePlayerPref(string key, bool useCrypt, T defaultValue)
    {
        Key = key;
        IsUsingCrypt = useCrypt;
        Default = defaultValue;
        Value = GetFromFile();
    }

    /// <summary>The key in plain form; in encoded mode the stored key is <c>Encrypt(Key)</c>.</summary>
    public string Key { get; set; }

    /// <summary>The in-memory value.</summary>
    public T Value { get; set; }

    /// <summary>What the value reads as when the store has no (readable) entry.</summary>
    public T Default { get; set; }

    public bool IsUsingCrypt { get; set; }

    /// <summary>Changes the in-memory value; the store is not touched.</summary>
    public virtual void Set(T value) => Value = value;

    /// <summary>The stored value, or <see cref="Default"/>.</summary>
    public abstract T GetFromFile();

    /// <summary>Flushes the whole preferences store. The kinds write their entry first, then call this.</summary>
    public virtual void Save() => Prefs.Save();

    /// <summary>Drops unsaved changes: reads the stored value again.</summary>
    public void Revert() => Value = GetFromFile();

    public void SetAndSave(T value)
    {
        Set(value);
        Save();
    }

    /// <summary>UTF-8, Base64, the Base64 text's bytes reversed, Base64 again. "abc" gives "akpXWQ==".</summary>
    public static string Encrypt(string plainText)
    {
        var first = Convert.ToBase64String(Utf8.GetBytes(plainText));
        var bytes = Encoding.ASCII.GetBytes(first);
        Array.Reverse(bytes);
        return Convert.ToBase64String(bytes);
    }

    /// <summary>The inverse of <see cref="Encrypt"/>.</summary>
    /// <exception cref="FormatException">the text is not the encoding of anything.</exception>
    public static string Decrypt(string base64EncodedData)
    {
        var bytes = Convert.FromBase64String(base64EncodedData);
        Array.Reverse(bytes);
        return Utf8.GetString(Convert.FromBase64String(Utf8.GetString(bytes)));
    }

    /// <summary>
    /// Encoded-mode read: the string entry under <c>Encrypt(Key)</c> (with the encoded default text), decoded and parsed.
    /// A damaged entry is reported once in the log and gives <see cref="Default"/>.
    /// </summary>
    protected T ReadEncoded(string defaultText, TextParser parse)
    {
        var stored = Prefs.GetString(Encrypt(Key), Encrypt(defaultText));
        try
        {
            var text = Decrypt(stored);
            if (parse(text, out var value)) return value;
            Log.Warning($"Stored value of \"{Key}\" is not a {typeof(T).Name} ({text}); using the default");
        }
        catch (FormatException)
        {
            Log.Warning($"Stored value of \"{Key}\" cannot be decoded; using the default");
        }
        return Default;
    }

    /// <summary>Reads the decoded text as a value of the kind.</summary>
    protected delegate bool TextParser(string text, out T value);

    protected void WriteEncoded(string text) => Prefs.SetString(Encrypt(Key), Encrypt(text));

    internal static bool TryParseInt(string text, out int value) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value) ||
        (OtherCulture is { } culture && int.TryParse(text, NumberStyles.Integer, culture, out value));

    /// <summary>
    /// Invariant first (no group separators, so "1,5" is never read as 15), then the current culture with its group
    /// separators, for a text written under that culture.
    /// </summary>
    internal static bool TryParseFloat(string text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) ||
        (OtherCulture is { } culture && float.TryParse(text, NumberStyles.Float | NumberStyles.AllowThousands, culture, out value));

    /// <summary>The current culture when it is not the invariant one.</summary>
    static CultureInfo? OtherCulture =>
        CultureInfo.CurrentCulture.Equals(CultureInfo.InvariantCulture) ? null : CultureInfo.CurrentCulture;
}

/// <summary>A bool: plain mode an int entry (true only when it is 1), encoded mode the text "True" or "False".</summary>
public sealed class PlayerPrefBool : BasePlayerPref<bool>
{
    public PlayerPrefBool(string key, bool useCrypt, bool defaultValue) : base(key, useCrypt, defaultValue) { }

    public override bool GetFromFile()
    {
        if (!IsUsingCrypt) return Prefs.GetInt(Key, Default ? 1 : 0) == 1;
        return ReadEncoded(Default ? "True" : "False", bool.TryParse);
    }

    public override void Save()
    {
        if (IsUsingCrypt) WriteEncoded(Value ? "True" : "False");
        else Prefs.SetInt(Key, Value ? 1 : 0);
        base.Save();
    }
}

/// <summary>An int: plain mode an int entry, encoded mode its decimal text.</summary>
public sealed class PlayerPrefInt : BasePlayerPref<int>
{
    public PlayerPrefInt(string key, bool useCrypt, int defaultValue) : base(key, useCrypt, defaultValue) { }

    /// <summary>Adds to the in-memory value (wrapping like any int sum); the store is not touched.</summary>
    public void Add(int value) => Value = unchecked(Value + value);

    public override int GetFromFile()
    {
        if (!IsUsingCrypt) return Prefs.GetInt(Key, Default);
        return ReadEncoded(Default.ToString(CultureInfo.InvariantCulture), TryParseInt);
    }

    public override void Save()
    {
        if (IsUsingCrypt) WriteEncoded(Value.ToString(CultureInfo.InvariantCulture));
        else Prefs.SetInt(Key, Value);
        base.Save();
    }
}

/// <summary>A float: plain mode a float entry (exact), encoded mode its "G7" text (7 significant digits).</summary>
public sealed class PlayerPrefFloat : BasePlayerPref<float>
{
    public PlayerPrefFloat(string key, bool useCrypt, float defaultValue) : base(key, useCrypt, defaultValue) { }

    /// <summary>Adds to the in-memory value; the store is not touched. Gameplay calls this every physics step.</summary>
    public void Add(float value) => Value += value;

    public override float GetFromFile()
    {
        if (!IsUsingCrypt) return Prefs.GetFloat(Key, Default);
        return ReadEncoded(FloatText.Format(Default), TryParseFloat);
    }

    public override void Save()
    {
        if (IsUsingCrypt) WriteEncoded(FloatText.Format(Value));
        else Prefs.SetFloat(Key, Value);
        base.Save();
    }
}

/// <summary>A string: plain mode a string entry, encoded mode the text itself.</summary>
public sealed class PlayerPrefString : BasePlayerPref<string>
{
    public PlayerPrefString(string key, bool useCrypt, string defaultValue) : base(key, useCrypt, defaultValue) { }

    public override string GetFromFile()
    {
        if (!IsUsingCrypt) return Prefs.GetString(Key, Default);
        return ReadEncoded(Default, (string t, out string v) => { v = t; return true; });
    }

    public override void Save()
    {
        if (IsUsingCrypt) WriteEncoded(Value);
        else Prefs.SetString(Key, Value);
        base.Save();
    }
}
