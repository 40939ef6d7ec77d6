/*
 * Builds the JSON frames sent to an event-bus bridge and reads the ones it sends back. Outgoing
 * messages come from the static factories, are written by hand in ToJson and turned into bytes by
 * ToUtf8. Incoming bytes go through TryParse, which fills a fresh message member by member and
 * leans on Text, Body and Headers to tolerate unexpected value kinds. The two directions are not
 * symmetric: the failure members and sourceAddress are read but never written. Fields stay
 * mutable, so ToJson writes whatever they hold at the moment of the call.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Client.Library;

/// <summary>The body of an event-bus message: one text.</summary>
public sealed class BridgeBody
{
    public string? msg;

    public BridgeBody()
    {
    }

    public BridgeBody(string? msg) => this.msg = msg;

    public override string ToString() => "BridgeBody.msg = " + msg;
}

/// <summary>One event-bus message, one JSON object per frame.</summary>
public sealed class BridgeMsg
{
    public string? type;
    public string? address;
    public string? replyAddress;
    public BridgeBody? body;
    public IDictionary<string, string>? headers;

    // What an "err" frame of a failed request carries besides its address (the request's reply address).
    public string? failureType;
    /// <summary>
    /// Null when the member is absent, and also when it is not a number that fits 32 bits.
    /// </summary>
    public int? failureCode;
    public string? message;
    public string? sourceAddress;

    /// <summary>The failure an "err" frame reports, as type and message ("NO_HANDLERS: No handlers for address a").</summary>
    public string Failure() => failureType is null ? message ?? body?.msg ?? "" : failureType + ": " + message;

    /// <summary>
    /// Body and headers stay unset, so the frame carries null for both, unlike Send and Publish,
    /// which write {} when given no headers.
    /// </summary>
    public static BridgeMsg Register(string address) => new() { type = "register", address = address };

    public static BridgeMsg Unregister(string address) => new() { type = "unregister", address = address };

    /// <summary>A "send"; with a reply address it is a request.</summary>
    public static BridgeMsg Send(string address, IDictionary<string, string>? headers, string? text, string? replyAddress = null) =>
        new()
        {
            type = "send",
            address = address,
            replyAddress = replyAddress,
            body = new BridgeBody(text),
            headers = headers ?? new Dictionary<string, string>(),
        };

    /// <summary>
    /// No reply address is taken, so that member goes out as null. The caller's header map is kept
    /// by reference: changes made to it before ToJson runs show up in the frame.
    /// </summary>
    public static BridgeMsg Publish(string address, IDictionary<string, string>? headers, string? text) =>
        new()
        {
            type = "publish",
            address = address,
            body = new BridgeBody(text),
            headers = headers ?? new Dictionary<string, string>(),
        };

    /// <summary>Compact JSON, members always in the same order, absent ones as null; the bridge reads it as written.</summary>
    public string ToJson()
    {
        var sb = new StringBuilder(64);
        sb.Append("{\"type\":");
        AppendText(sb, type);
        sb.Append(",\"address\":");
        AppendText(sb, address);
        sb.Append(",\"replyAddress\":");
        AppendText(sb, replyAddress);
        sb.Append(",\"body\":");
        // An absent body is written as null, while a body without text becomes {"msg":null}; Body
        // keeps the same distinction when reading.
        if (body is null)
        {
            sb.Append("null");
        }
        else
        {
            sb.Append("{\"msg\":");
            AppendText(sb, body.msg);
            sb.Append('}');
        }
        sb.Append(",\"headers\":");
        if (headers is null)
        {
            sb.Append("null");
        }
        else
        {
            sb.Append('{');
            bool first = true;
            foreach (var (key, value) in headers)
            {
                if (!first) sb.Append(',');
                first = false;
                AppendText(sb, key);
                sb.Append(':');
                AppendText(sb, value);
            }
            sb.Append('}');
        }
        sb.Append('}');
        return sb.ToString();
    }

    /// <summary>
    /// AppendText escapes everything outside printable ASCII, so the byte count equals the length
    /// of the JSON text.
    /// </summary>
    public byte[] ToUtf8() => Encoding.UTF8.GetBytes(ToJson());

    /// <summary>
    /// Writes one JSON string, or a bare null for null; empty text gives a pair of quotes. Header
    /// keys pass through here too, so they are escaped like values.
    /// </summary>
    private static void AppendText(StringBuilder sb, string? text)
    {
        if (text is null)
        {
            sb.Append("null");
            return;
        }
        sb.Append('"');
        foreach (char c in text)
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\b': sb.Append("\\b"); break;
                case '\t': sb.Append("\\t"); break;
                case '\n': sb.Append("\\n"); break;
                case '\f': sb.Append("\\f"); break;
                case '\r': sb.Append("\\r"); break;
                default:
                    if (c >= ' ' && c <= '~' && c != '<')
                        sb.Append(c);
                    else
                        sb.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
                    break;
            }
        }
        sb.Append('"');
    }

    /// <summary>
    /// Reads a received frame. Members it does not know are ignored and missing ones stay null; false, with the
    /// reason, when the frame is not a JSON object.
    /// </summary>
    public static bool TryParse(byte[] payload, out BridgeMsg message, out string error)
    {
        // Set before parsing, so a false result still hands back a non-null, empty message.
        message = new BridgeMsg();
        error = "";
        try
        {
            // The document is disposed on return; the message outlives it because Text copies
            // values out as strings.
            using var doc = JsonDocument.Parse(Encoding.UTF8.GetString(payload));
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                error = "not a JSON object: " + root.ValueKind;
                return false;
            }
            // Names match case-sensitively, and a repeated member overwrites the earlier one, so
            // the last wins.
            foreach (var member in root.EnumerateObject())
            {
                switch (member.Name)
                {
                    case "type": message.type = Text(member.Value); break;
                    case "address": message.address = Text(member.Value); break;
                    case "replyAddress": message.replyAddress = Text(member.Value); break;
                    case "body": message.body = Body(member.Value); break;
                    case "headers": message.headers = Headers(member.Value); break;
                    case "failureType": message.failureType = Text(member.Value); break;
                    // TryGetInt32 throws on a non-number, hence the kind check first. Both 1.5 and
                    // 3000000000 give null.
                    case "failureCode": message.failureCode = member.Value.ValueKind == JsonValueKind.Number && member.Value.TryGetInt32(out var code) ? code : null; break;
                    case "message": message.message = Text(member.Value); break;
                    case "sourceAddress": message.sourceAddress = Text(member.Value); break;
                }
            }
            return true;
        }
        catch (JsonException e)
        {
            // Malformed JSON ends here, an empty payload included.
            error = e.Message;
            return false;
        }
    }

    /// <summary>
    /// Other kinds keep their JSON spelling: 5 gives "5", true gives "true", and an object gives
    /// its raw source text.
    /// </summary>
    private static string? Text(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.String => value.GetString(),
        JsonValueKind.Null or JsonValueKind.Undefined => null,
        _ => value.GetRawText(),
    };

    private static BridgeBody? Body(JsonElement value)
    {
        switch (value.ValueKind)
        {
            case JsonValueKind.Null:
            case JsonValueKind.Undefined:
                return null;
            case JsonValueKind.Object:
                // Only msg is taken from the object; without it the result is a body holding null,
                // not a null body.
                return new BridgeBody(value.TryGetProperty("msg", out var msg) ? Text(msg) : null);
            default:
                // A bridge may carry a bare value as the body.
                return new BridgeBody(Text(value));
        }
    }

    private static Dictionary<string, string>? Headers(JsonElement value)
    {
        if (value.ValueKind != JsonValueKind.Object) return null;
        var map = new Dictionary<string, string>();
        foreach (var entry in value.EnumerateObject())
        {
            var text = Text(entry.Value);
            // A null value adds no entry and does not remove an earlier one: {"a":"1","a":null}
            // leaves a as "1".
            if (text is not null) map[entry.Name] = text;
        }
        return map;
    }
}
