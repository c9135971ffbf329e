/*
 * Turns a request into one table of strings that handlers then read by name. An instance comes
 * from ReadAsync, which loads the query before the form, or from FromPairs for pairs already
 * split; both load through an Add overload, so the duplicate rule also holds between query and
 * form. Loading checks no types or lengths of its own: a typed accessor fetches its value through
 * Raw, which refuses a missing field, and then applies its rules. A bad value is therefore
 * reported only when a handler asks for that field.
 */
using System.Globalization;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Primitives;

namespace Crawlsim.Server.Api;

/// <summary>The decoded fields of one request: the query plus, for a POST, its form body. Field order does not
/// matter; a field given twice is refused rather than guessed at. Every accessor checks type and length and
/// throws <see cref="ApiException"/> naming the field.</summary>
internal sealed class Fields
{
    /// <summary>
    /// Shared empty collection, so Files is never null when a request carried no form.
    /// </summary>
    private static readonly IFormFileCollection NoFiles = new FormFileCollection();

    private readonly Dictionary<string, string> _values;

    private Fields(Dictionary<string, string> values, IFormFileCollection files)
    {
        _values = values;
        Files = files;
    }

    public IFormFileCollection Files { get; }

    /// <summary>
    /// The values as received, without the length and character checks of the accessors.
    /// </summary>
    public IReadOnlyDictionary<string, string> All => _values;

    public static Fields FromPairs(IEnumerable<KeyValuePair<string, string>> pairs)
    {
        // Names ignore case, so "imei" and "IMEI" are one field and giving both is refused.
        var values = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (key, value) in pairs) Add(values, key, value);
        return new Fields(values, NoFiles);
    }

    /// <summary>
    /// Merges query and form into one table. A field present in both is refused, because the form
    /// values go through the same Add after the query has filled the table.
    /// </summary>
    public static async Task<Fields> ReadAsync(HttpRequest request, FormOptions formOptions)
    {
        var values = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (key, vals) in request.Query) Add(values, key, vals);

        IFormFileCollection files = NoFiles;
        // A GET or HEAD request is read from its query alone; a body sent with it is not looked
        // at.
        if (!HttpMethods.IsGet(request.Method) && !HttpMethods.IsHead(request.Method))
        {
            if (request.HasFormContentType)
            {
                IFormCollection form;
                try
                {
                    // Building the form reader here applies the limits passed by the caller, so
                    // routes can have different ones. It throws InvalidDataException when a limit
                    // is exceeded, which becomes a BadBody reply; a cancelled read is not in the
                    // filter and passes through unchanged.
                    form = await new FormFeature(request, formOptions).ReadFormAsync(request.HttpContext.RequestAborted);
                }
                catch (Exception e) when (e is InvalidDataException or BadHttpRequestException or IOException or FormatException)
                {
                    throw new ApiException(ReplyCode.BadBody, "the request body is malformed or too large");
                }
                foreach (var (key, vals) in form) Add(values, key, vals);
                files = form.Files;
            }
            else if (HasBody(request))
            {
                // Only a body that is really there is refused. A POST without one may carry all
                // its fields in the query.
                throw new ApiException(ReplyCode.BadBody, "the request body must be application/x-www-form-urlencoded");
            }
        }
        return new Fields(values, files);
    }

    /// <summary>
    /// A chunked body has no Content-Length, so a null length counts as a body only together with a
    /// Transfer-Encoding header.
    /// </summary>
    private static bool HasBody(HttpRequest request) =>
        request.ContentLength > 0 || (request.ContentLength == null && !StringValues.IsNullOrEmpty(request.Headers.TransferEncoding));

    private static void Add(Dictionary<string, string> values, string key, StringValues vals)
    {
        // Pairs without a name, as in "=5", are dropped silently rather than refused.
        if (key.Length == 0) return;
        // Repeats within one source arrive as several values under one key; repeats across sources
        // show up as a key already in the table.
        if (vals.Count > 1 || values.ContainsKey(key))
            throw new ApiException(ReplyCode.BadField, $"field {Describe(key)} is given more than once");
        values[key] = vals.Count == 0 ? "" : vals[0] ?? "";
    }

    private static void Add(Dictionary<string, string> values, string key, string value)
    {
        if (key.Length == 0) return;
        if (!values.TryAdd(key, value))
            throw new ApiException(ReplyCode.BadField, $"field {Describe(key)} is given more than once");
    }

    // Field names from the wire are echoed only when they look like names, so messages and logs stay clean.
    private static string Describe(string key) =>
        key.Length <= 32 && key.All(c => char.IsAsciiLetterOrDigit(c) || c == '_') ? $"'{key}'" : "(unnamed)";

    /// <summary>
    /// True for a field sent with an empty value too; only a field that was not sent gives false.
    /// </summary>
    public bool Has(string name) => _values.ContainsKey(name);

    private string Raw(string name) =>
        _values.TryGetValue(name, out string? value) ? value : throw new ApiException(ReplyCode.MissingField, $"field '{name}' is missing");

    /// <summary>Free text of at most <paramref name="maxLength"/> characters without control characters.</summary>
    public string Text(string name, int maxLength, bool allowEmpty = false)
    {
        string value = Raw(name);
        CheckText(name, value, maxLength, allowEmpty);
        return value;
    }

    /// <summary>
    /// Null means the field was not sent, while a field sent empty gives the empty text. A value
    /// that is present must still pass the length and control character checks.
    /// </summary>
    public string? OptionalText(string name, int maxLength) =>
        Has(name) ? Text(name, maxLength, allowEmpty: true) : null;

    private static void CheckText(string name, string value, int maxLength, bool allowEmpty)
    {
        if (value.Length == 0 && !allowEmpty) throw new ApiException(ReplyCode.BadField, $"field '{name}' must not be empty");
        // Length counts UTF-16 units, so a character outside the basic plane, such as an emoji,
        // uses two.
        if (value.Length > maxLength) throw new ApiException(ReplyCode.BadField, $"field '{name}' is longer than {maxLength} characters");
        foreach (char c in value)
        {
            // Tabs and line breaks are control characters as well, so accepted text is free of
            // them.
            if (char.IsControl(c)) throw new ApiException(ReplyCode.BadField, $"field '{name}' holds control characters");
        }
    }

    /// <summary>A name made of ASCII letters, digits, '_', '-' and '.'.</summary>
    public string Token(string name, int maxLength)
    {
        string value = Raw(name);
        if (value.Length == 0) throw new ApiException(ReplyCode.BadField, $"field '{name}' must not be empty");
        if (value.Length > maxLength) throw new ApiException(ReplyCode.BadField, $"field '{name}' is longer than {maxLength} characters");
        foreach (char c in value)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c != '_' && c != '-' && c != '.')
                throw new ApiException(ReplyCode.BadField, $"field '{name}' may hold only letters, digits, '_', '-' and '.'");
        }
        return value;
    }

    /// <summary>Exactly <paramref name="length"/> ASCII decimal digits.</summary>
    public string Digits(string name, int length)
    {
        string value = Raw(name);
        // The result stays text, so leading zeros survive: "0000000042" is a valid ten-digit value
        // and is not the same as "42".
        if (value.Length != length || !value.All(char.IsAsciiDigit))
            throw new ApiException(ReplyCode.BadField, $"field '{name}' must be {length} decimal digits");
        return value;
    }

    public string GameCode() => Digits("gameCode", 10);

    public string MobileType() => Token("mobileType", 16);

    public int Int(string name, int min, int max)
    {
        string value = Raw(name);
        // Eleven characters are enough for the longest int, -2147483648. Only a leading sign is
        // allowed, so " 5" and "1,000" fail, and 2147483648 fails because it overflows.
        if (value.Length > 11 || !int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n))
            throw new ApiException(ReplyCode.BadField, $"field '{name}' must be a whole number");
        if (n < min || n > max) throw new ApiException(ReplyCode.BadField, $"field '{name}' must be from {min} to {max}");
        return n;
    }

    /// <summary>A finite decimal number such as 1500, 11.2 or 1E+07 (the client's general numeric format).</summary>
    public double Number(string name, double maxMagnitude)
    {
        string value = Raw(name);
        // "NaN" parses as a double, and a huge exponent such as 1E999 parses to infinity, so the
        // finite check is needed besides TryParse.
        if (value.Length > 32 || !double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) || !double.IsFinite(d))
            throw new ApiException(ReplyCode.BadField, $"field '{name}' must be a number");
        // The limit applies on both sides of zero: with 1000, both -1000 and 1000 pass and -1001
        // does not.
        if (Math.Abs(d) > maxMagnitude) throw new ApiException(ReplyCode.BadField, $"field '{name}' is out of range");
        return d;
    }

    /// <summary>An absolute http or https address, or the empty text.</summary>
    public string HttpUrlOrEmpty(string name, int maxLength)
    {
        string value = Raw(name);
        if (value.Length == 0) return value;
        CheckText(name, value, maxLength, allowEmpty: false);
        // A relative address fails TryCreate, and an absolute one with another scheme, such as
        // ftp, fails the scheme test. The text is returned as sent, not in the form Uri would
        // normalise it to.
        if (!Uri.TryCreate(value, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new ApiException(ReplyCode.BadField, $"field '{name}' must be an http or https address");
        return value;
    }
}
