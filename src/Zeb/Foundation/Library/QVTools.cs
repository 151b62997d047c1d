using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Zeb.Engine.Core;
using Zeb.Engine.Rendering;
using Zeb.Engine.Services;

namespace Zeb.Foundation;

/// <summary>
/// Shared helpers: the callback types every subsystem uses, typed readers over parsed JSON
/// dictionaries, the save cipher and digest wrappers, and a few scene-graph and arithmetic helpers.
/// </summary>
public static class QVTools
{
    public delegate void Callback();
    public delegate bool IsCallback();
    public delegate void CallbackArg(object? arg);
    public delegate bool IsCallbackArg(object? arg);
    public delegate void IntCallbackArg(int arg);
    public delegate void ObjectCallbackArg(object? arg);

    private const int Pbkdf2Iterations = 1000;
    private const int MinimumSaltLength = 8;

    // ---- dictionary readers ----

    public static int GetDictInt(string key, IDictionary<string, object?>? dict) =>
        dict != null && dict.TryGetValue(key, out var v) ? ToInt(v) : 0;

    public static float GetDictFloat(string key, IDictionary<string, object?>? dict) =>
        dict != null && dict.TryGetValue(key, out var v) ? ToFloat(v) : 0f;

    /// <summary>The text under the key; empty when missing, null when the value is not a text.</summary>
    public static string? GetDictString(string key, IDictionary<string, object?>? dict)
    {
        if (dict == null || !dict.TryGetValue(key, out var v)) return "";
        return v as string;
    }

    public static bool GetDictBool(string key, IDictionary<string, object?>? dict)
    {
        if (dict == null || !dict.TryGetValue(key, out var v)) return false;
        return v switch
        {
            bool b => b,
            int i => i != 0,
            long l => l != 0,
            string s => s.Equals("true", StringComparison.OrdinalIgnoreCase),
            _ => false,
        };
    }

    /// <summary>
    /// A JSON value as an int: 64-bit integers saturate at the int range (a value cut to its low bits
    /// could turn a huge count negative), reals round half to even (0 when not finite or out of
    /// range), decimal texts parse (0 when they do not), else 0.
    /// </summary>
    public static int ToInt(object? v) => v switch
    {
        int i => i,
        long l => (int)Math.Clamp(l, int.MinValue, int.MaxValue),
        double d => RoundToInt(d),
        float f => RoundToInt(f),
        string s => int.TryParse(s, NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite, CultureInfo.InvariantCulture, out int p) ? p : 0,
        _ => 0,
    };

    /// <summary>
    /// A JSON value as a float: numbers convert, decimal texts parse (0 when they do not), else 0.
    /// NaN, infinities and values beyond the float range give 0, so no setting turns non-finite.
    /// </summary>
    public static float ToFloat(object? v)
    {
        float r = v switch
        {
            double d => (float)d,
            float f => f,
            long l => l,
            int i => i,
            string s => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float p) ? p : 0f,
            _ => 0f,
        };
        return float.IsFinite(r) ? r : 0f;
    }

    /// <summary>Round half to even; NaN, infinities and values outside the int range give 0.</summary>
    public static int RoundToInt(double d)
    {
        if (!double.IsFinite(d)) return 0;
        double r = Math.Round(d, MidpointRounding.ToEven);
        return r is >= int.MinValue and <= int.MaxValue ? (int)r : 0;
    }

    // ---- cipher, digest, Base64 ----

    /// <summary>Encrypts the UTF-8 text and returns Base64; logs and returns null on any error.</summary>
    public static string? Encrypt(string input, string password, byte[] salt)
    {
        try { return GetBase64(Encrypt(Encoding.UTF8.GetBytes(input), password, salt)); }
        catch (Exception e)
        {
            Log.Error(e.Message);
            return null;
        }
    }

    /// <summary>AES-256-CBC with PKCS#7; key and IV from PBKDF2-HMAC-SHA1 (1000 rounds) of password and salt.</summary>
    public static byte[] Encrypt(byte[] input, string password, byte[] salt)
    {
        using var aes = CreateCipher(password, salt);
        return aes.EncryptCbc(input, aes.IV, PaddingMode.PKCS7);
    }

    /// <summary>Decrypts Base64 ciphertext to text; logs and returns null on any error (bad Base64, wrong key).</summary>
    public static string? Decrypt(string input, string password, byte[] salt)
    {
        try { return Encoding.UTF8.GetString(Decrypt(GetBytes(input), password, salt)); }
        catch (Exception e)
        {
            Log.Error(e.Message);
            return null;
        }
    }

    public static byte[] Decrypt(byte[] input, string password, byte[] salt)
    {
        using var aes = CreateCipher(password, salt);
        return aes.DecryptCbc(input, aes.IV, PaddingMode.PKCS7);
    }

    private static Aes CreateCipher(string password, byte[] salt)
    {
        ArgumentNullException.ThrowIfNull(salt);
        if (salt.Length < MinimumSaltLength) throw new ArgumentException("The salt must be at least 8 bytes long.", nameof(salt));
        byte[] derived = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, Pbkdf2Iterations, HashAlgorithmName.SHA1, 48);
        var aes = Aes.Create();
        aes.KeySize = 256;
        aes.Key = derived.AsSpan(0, 32).ToArray();
        aes.IV = derived.AsSpan(32, 16).ToArray();
        return aes;
    }

    public static byte[] GetMD5(string data) => MD5.HashData(Encoding.UTF8.GetBytes(data));

    public static string GetBase64(byte[] data) => Convert.ToBase64String(data);

    /// <summary>Standard Base64 decoding; throws <see cref="FormatException"/> on malformed input.</summary>
    public static byte[] GetBytes(string base64string) => Convert.FromBase64String(base64string);

    // ---- scene graph and arithmetic ----

    /// <summary>The first child named <paramref name="name"/>; with recursion each child's subtree is searched before the next sibling.</summary>
    public static Transform? FindChildTransform(string name, Transform parent, bool recursion)
    {
        var children = parent.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (c.GameObject.Name == name) return c;
            if (recursion)
            {
                var deep = FindChildTransform(name, c, true);
                if (deep != null) return deep;
            }
        }
        return null;
    }

    /// <summary>Whether <paramref name="parent"/> is <paramref name="tf"/> or one of its ancestors.</summary>
    public static bool IsParentTransform(Transform? tf, Transform parent)
    {
        for (var t = tf; t != null; t = t.Parent)
            if (t == parent) return true;
        return false;
    }

    /// <summary>Gives <paramref name="destination"/> the shader and every property of <paramref name="source"/>.</summary>
    public static void CopyMaterial(Material destination, Material source) => destination.CopyPropertiesFrom(source, takeShader: true);

    /// <summary>The device model and the graphics device name, as the profile server records them.</summary>
    public static string GetDeviceDescription(IDeviceInfo device) => device.Model + ", " + device.GraphicsDeviceName;

    public static uint RotateLeft(uint value, int count) => System.Numerics.BitOperations.RotateLeft(value, count & 31);

    public static float cDistanceSq(float x0, float y0, float x1, float y1)
    {
        float dx = x0 - x1, dy = y0 - y1;
        return dx * dx + dy * dy;
    }

    /// <summary>The number of leading entries that are set; counting stops at the first empty one.</summary>
    public static int GetArrayLength<T>(T?[]? ar) where T : class
    {
        if (ar == null) return 0;
        int n = 0;
        while (n < ar.Length && ar[n] != null) n++;
        return n;
    }
}
