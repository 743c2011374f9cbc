using System.Text;
using System.Text.Json;
using Engine;

/// <summary>A malformed configuration file or value. The message names the file and the key, never a secret value.</summary>
public sealed class LauncherConfigException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>The sign-in account the desktop stand-in host answers with.</summary>
public sealed record TestAccount(string Name, string Email, string UserId, string Token)
{
    // The token is a secret: the record's own text would print it.
    public override string ToString() => nameof(TestAccount);
}

/// <summary>
/// The launcher's configuration, read from launcher.json: download server origin (empty: the embedded
/// server), text decryptor key and initialisation vector, server-line access code, bundle key byte,
/// code-signing public key, platform override and the stand-in host's test account.
/// </summary>
public sealed record LauncherConfig
{
    public const string FileName = "launcher.json";

    /// <summary>The configuration in force; the program sets it at start.</summary>
    public static LauncherConfig Current { get; set; } = new();

    static LauncherConfig() => Engine.World.RegisterState(static () => Current = new LauncherConfig());

    /// <summary>"https://host[:port]" or, for a loopback host only, "http://..."; empty for the embedded server.</summary>
    public string Server { get; init; } = "";

    public string TextKey { get; init; } = "Sh3l1Key";

    public string TextIv { get; init; } = "Sh3l1IvX";

    public int LineAccessCode { get; init; } = 20240601;

    public byte BundleKey { get; init; } = 0x5A;

    /// <summary>Base64 of the Ed25519 public key (SubjectPublicKeyInfo) that signs the game code; required with a server.</summary>
    public string CodePublicKey { get; init; } = "";

    /// <summary>"Android", "IPhone", "WebGL" or "PC"; empty for the machine's own.</summary>
    public string Platform { get; init; } = "";

    public TestAccount? TestAccount { get; init; }

    /// <summary>The same configuration with another download server origin, which must pass the origin check.</summary>
    public LauncherConfig WithServer(string server)
    {
        CheckOrigin(server, "download server");
        return this with { Server = server };
    }

    // Keys, the access code and the account are secrets: the record's own text would print them.
    public override string ToString() => nameof(LauncherConfig);

    public static LauncherConfig Load(string path)
    {
        string text;
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new LauncherConfigException($"Configuration file '{path}' cannot be read: {ex.Message}", ex);
        }
        try
        {
            // Strict: bytes that are not UTF-8 would otherwise turn into replacement characters inside a key or a token.
            text = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true).GetString(bytes);
        }
        catch (DecoderFallbackException ex)
        {
            throw new LauncherConfigException($"Configuration file '{path}' is not valid UTF-8 text.", ex);
        }
        return Parse(text.StartsWith('\uFEFF') ? text[1..] : text, path);
    }

    private static readonly string[] Keys = ["server", "textKey", "textIv", "lineAccessCode", "bundleKey", "codePublicKey", "platform", "testAccount"];
    private static readonly string[] AccountKeys = ["name", "email", "userId", "token"];

    public static LauncherConfig Parse(string json, string source = FileName)
    {
        if (!IsWellFormed(json))
            throw new LauncherConfigException($"Configuration file '{source}' is not valid text: it holds a lone UTF-16 surrogate.");
        JsonElement root;
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            root = doc.RootElement.Clone();
        }
        catch (JsonException ex)
        {
            throw new LauncherConfigException($"Configuration file '{source}' is not valid JSON (line {ex.LineNumber + 1}).", ex);
        }
        if (root.ValueKind != JsonValueKind.Object) throw new LauncherConfigException($"Configuration file '{source}': the top level must be an object.");
        CheckKeys(root, Keys, "", source);
        var d = new LauncherConfig();
        var config = new LauncherConfig
        {
            Server = NormaliseOrigin(Str(root, "server", d.Server, source)),
            TextKey = Str(root, "textKey", d.TextKey, source),
            TextIv = Str(root, "textIv", d.TextIv, source),
            LineAccessCode = Int(root, "lineAccessCode", d.LineAccessCode, source),
            BundleKey = (byte)IntRange(root, "bundleKey", d.BundleKey, 0, 255, source),
            CodePublicKey = Str(root, "codePublicKey", d.CodePublicKey, source),
            Platform = Str(root, "platform", d.Platform, source),
            TestAccount = Account(root, source),
        };
        config.Validate(source);
        return config;
    }

    /// <summary>Checks every value; the first bad one fails with a message naming its key.</summary>
    public void Validate(string source = FileName)
    {
        CheckOrigin(Server, source);
        if (!IsAscii8(TextKey)) throw new LauncherConfigException($"Configuration file '{source}': 'textKey' must be exactly 8 ASCII characters.");
        if (!IsAscii8(TextIv)) throw new LauncherConfigException($"Configuration file '{source}': 'textIv' must be exactly 8 ASCII characters.");
        if (LineAccessCode is < 10000000 or > 99999999) throw new LauncherConfigException($"Configuration file '{source}': 'lineAccessCode' must be a number of 8 digits.");
        if (Platform is not ("" or "Android" or "IPhone" or "WebGL" or "PC"))
            throw new LauncherConfigException($"Configuration file '{source}': 'platform' must be one of Android, IPhone, WebGL, PC or empty.");
        if (CodePublicKey.Length > 0)
        {
            try
            {
                CodeLoading.CodeVerifier.FromBase64(CodePublicKey);
            }
            catch (FormatException ex)
            {
                throw new LauncherConfigException($"Configuration file '{source}': 'codePublicKey' is not Base64.", ex);
            }
            catch (System.Security.Cryptography.CryptographicException ex)
            {
                throw new LauncherConfigException($"Configuration file '{source}': 'codePublicKey' is not an Ed25519 public key (Base64 of its SubjectPublicKeyInfo, as `PackageTool keygen` prints it).", ex);
            }
        }
        else if (Server.Length > 0)
        {
            // Without a key no downloaded code could ever be trusted: refuse now rather than after the download.
            throw new LauncherConfigException($"Configuration '{source}': a download server is set but 'codePublicKey' is empty. "
                + "Set 'codePublicKey' in launcher.json to the public key the package is signed with: the \"codePublicKey\" line that `PackageTool keygen` and `PackageTool build` print.");
        }
    }

    /// <summary>An origin is https, or http for a loopback host, with no path, query or trailing '/'.</summary>
    public static void CheckOrigin(string origin, string source = FileName)
    {
        if (OriginProblem(origin) is { } problem)
            throw new LauncherConfigException($"Configuration '{source}': server '{WebAddress.Shown(origin)}' {problem}.");
    }

    /// <summary>
    /// The origin with one trailing '/' dropped when nothing else follows the host, so "https://host/"
    /// is taken as "https://host"; anything else is left for the check to judge.
    /// </summary>
    public static string NormaliseOrigin(string origin)
    {
        if (!origin.EndsWith('/')) return origin;
        var trimmed = origin[..^1];
        var scheme = trimmed.IndexOf("://", StringComparison.Ordinal);
        var onlyHost = scheme > 0 && trimmed.Length > scheme + 3 && trimmed.IndexOfAny(['/', '?', '#'], scheme + 3) < 0;
        return onlyHost ? trimmed : origin;
    }

    /// <summary>What keeps <paramref name="origin"/> from being a download server origin, or null when nothing does.</summary>
    public static string? OriginProblem(string origin)
    {
        if (origin.Length == 0) return null;
        if (!Uri.TryCreate(origin, UriKind.Absolute, out var uri) || uri.Host.Length == 0) return "is not an absolute address";
        var loopback = WebAddress.IsLoopbackHost(uri);
        if (uri.Scheme != Uri.UriSchemeHttps && !(uri.Scheme == Uri.UriSchemeHttp && loopback))
            return "must use https (plain http is allowed only for a loopback host)";
        if (origin.EndsWith('/') || uri.AbsolutePath != "/" || uri.Query.Length > 0 || uri.Fragment.Length > 0 || uri.UserInfo.Length > 0)
            return "must be an origin only, without a path or a trailing '/'";
        return null;
    }

    private static bool IsAscii8(string s) => s.Length == 8 && s.All(c => c is >= ' ' and <= '~');

    /// <summary>True when every UTF-16 surrogate in <paramref name="text"/> is one half of a pair.</summary>
    public static bool IsWellFormed(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) i++;
            else if (char.IsSurrogate(text[i])) return false;
        }
        return true;
    }

    /// <summary>Every key of <paramref name="obj"/> is one of <paramref name="known"/>, given once, and valid text.</summary>
    private static void CheckKeys(JsonElement obj, string[] known, string where, string source)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in obj.EnumerateObject())
        {
            string name;
            try
            {
                name = p.Name;
            }
            catch (InvalidOperationException ex)
            {
                throw new LauncherConfigException($"Configuration file '{source}': a key{where} is not valid text (a lone UTF-16 surrogate).", ex);
            }
            // An unknown key is named, never its value; a long one is cut, as it may be a value typed in the wrong place.
            if (!known.Contains(name))
                throw new LauncherConfigException($"Configuration file '{source}': unknown key '{Shorter(name)}'{where}.");
            if (!seen.Add(name)) throw new LauncherConfigException($"Configuration file '{source}': key '{name}'{where} is given twice.");
        }
    }

    private static string Shorter(string name)
    {
        var shown = new string(name.Take(40).Select(c => char.IsControl(c) || char.IsSurrogate(c) ? '?' : c).ToArray());
        return name.Length > 40 ? shown + "..." : shown;
    }

    private static string Str(JsonElement root, string key, string fallback, string source, string? label = null)
    {
        label ??= key;
        if (!root.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null) return fallback;
        if (v.ValueKind != JsonValueKind.String) throw new LauncherConfigException($"Configuration file '{source}': '{label}' must be a text.");
        try
        {
            return v.GetString()!;
        }
        catch (InvalidOperationException ex)
        {
            throw new LauncherConfigException($"Configuration file '{source}': '{label}' is not valid text (a lone UTF-16 surrogate).", ex);
        }
    }

    private static int Int(JsonElement root, string key, int fallback, string source) => IntRange(root, key, fallback, int.MinValue, int.MaxValue, source);

    private static int IntRange(JsonElement root, string key, int fallback, int min, int max, string source)
    {
        if (!root.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null) return fallback;
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var i) || i < min || i > max)
            throw new LauncherConfigException($"Configuration file '{source}': '{key}' must be a whole number from {min} to {max}.");
        return i;
    }

    private static TestAccount? Account(JsonElement root, string source)
    {
        if (!root.TryGetProperty("testAccount", out var a) || a.ValueKind == JsonValueKind.Null) return null;
        if (a.ValueKind != JsonValueKind.Object) throw new LauncherConfigException($"Configuration file '{source}': 'testAccount' must be an object.");
        CheckKeys(a, AccountKeys, " in 'testAccount'", source);
        return new TestAccount(
            Str(a, "name", "", source, "testAccount.name"),
            Str(a, "email", "", source, "testAccount.email"),
            Str(a, "userId", "", source, "testAccount.userId"),
            Str(a, "token", "", source, "testAccount.token"));
    }
}
