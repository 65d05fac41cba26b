/*
 * Wraps the framework's JSON protocol, which does the reading and writing, and steps in where
 * TryParseMessage meets a failure. Arguments that did not bind keep their call's id and target but
 * get an error worded by Reason. When the inner parser throws, the message is located again from a
 * saved start, and TryReadCall picks out enough of it to answer that one call. If even that cannot
 * be read, the exception goes on to the caller.
 */
using System.Buffers;
using System.Runtime.ExceptionServices;
using System.Text.Json;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Protocol;
using Microsoft.Extensions.Options;

namespace Hillfire.Backend.Realtime;

/// <summary>
/// SignalR's JSON protocol, with one difference: a call whose message it cannot read (nested deeper
/// than its reader's 64 levels, or holding a lone surrogate) is answered with a clear refusal instead of
/// closing the connection, and arguments it cannot bind say why. Everything else is the framework's own.
/// </summary>
public sealed class DbHubProtocol(IOptions<JsonHubProtocolOptions> options) : IHubProtocol
{
    private const byte Separator = 0x1e;
    private const string LoneSurrogate = "a path, key or text holds a lone surrogate (invalid UTF-16), which cannot be stored";

    private readonly JsonHubProtocol inner = new(options);

    public string Name => inner.Name;

    public int Version => inner.Version;

    public TransferFormat TransferFormat => inner.TransferFormat;

    public bool IsVersionSupported(int version) => inner.IsVersionSupported(version);

    public bool TryParseMessage(ref ReadOnlySequence<byte> input, IInvocationBinder binder, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out HubMessage? message)
    {
        // The inner parser may have moved input past the message before it throws; this copy still
        // points at the first byte.
        var start = input;
        try
        {
            if (!inner.TryParseMessage(ref input, binder, out message))
                return false;
            // A HubException already carries text meant for the client and is left alone; another
            // exception is swapped for one.
            if (message is InvocationBindingFailureMessage { BindingFailure.SourceException: not HubException } failure)
            {
                message = new InvocationBindingFailureMessage(failure.InvocationId, failure.Target,
                    ExceptionDispatchInfo.Capture(new HubException(Reason(failure.BindingFailure.SourceException))));
            }
            return true;
        }
        catch (Exception e) when (e is InvalidDataException or JsonException or InvalidOperationException)
        {
            var end = start.PositionOf(Separator);
            // Without a separator there is no known end to resume from, so the exception stands.
            if (end is null)
                throw;
            var frame = start.Slice(0, end.Value);
            // With type 1, invocationId "7", target "Set" and arguments nested too deep, call 7 is
            // refused; without the invocationId it becomes a ping.
            if (!TryReadCall(frame, out var type, out var invocationId, out var target))
                throw;
            // Resumes just past the separator: found at offset 40, it puts the next message at 41.
            input = start.Slice(start.GetPosition(1, end.Value));
            // A call that expects no answer has no one to tell: it is dropped like a ping.
            message = type == HubProtocolConstants.InvocationMessageType && invocationId is not null && target is not null
                ? new InvocationBindingFailureMessage(invocationId, target, ExceptionDispatchInfo.Capture(new HubException(Reason(e))))
                : PingMessage.Instance;
            return true;
        }
    }

    public void WriteMessage(HubMessage message, IBufferWriter<byte> output) => inner.WriteMessage(message, output);

    public ReadOnlyMemory<byte> GetMessageBytes(HubMessage message) => inner.GetMessageBytes(message);

    private static string Reason(Exception e)
    {
        // The full text includes inner exceptions, where the JSON reader's own message may sit.
        // Matching rests on the libraries' wording; unmatched text gets the general reason at the
        // end.
        var text = e.ToString();
        if (text.Contains("depth", StringComparison.OrdinalIgnoreCase))
            return $"value nests deeper than {Cloud.Contracts.DbLimits.MaxDepth} keys from the root";
        if (text.Contains("surrogate", StringComparison.OrdinalIgnoreCase) || text.Contains("UTF-16", StringComparison.Ordinal))
            return LoneSurrogate;
        return "the call's arguments could not be read: " + (e.InnerException ?? e).Message;
    }

    // Reads only the message's kind, id and target, with no depth limit, skipping its arguments.
    private static bool TryReadCall(ReadOnlySequence<byte> frame, out int type, out string? invocationId, out string? target)
    {
        type = 0;
        invocationId = null;
        target = null;
        try
        {
            // Allows 1,048,576 levels; leaving MaxDepth at 0 would mean the default of 64, and
            // deeply nested calls would fail here again.
            var reader = new Utf8JsonReader(frame, new JsonReaderOptions { MaxDepth = 1 << 20 });
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
                return false;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var name = reader.GetString();
                reader.Read();
                switch (name)
                {
                    // A value of an unexpected kind, such as a null invocationId, falls to the
                    // default case and leaves its result unset.
                    case "type" when reader.TokenType == JsonTokenType.Number:
                        type = reader.GetInt32();
                        break;
                    case "invocationId" when reader.TokenType == JsonTokenType.String:
                        invocationId = reader.GetString();
                        break;
                    case "target" when reader.TokenType == JsonTokenType.String:
                        target = reader.GetString();
                        break;
                    default:
                        // Jumps over a whole object or array without decoding its strings, so a
                        // lone surrogate escaped in the arguments does no harm here.
                        reader.Skip();
                        break;
                }
            }
            // Zero means no type was found.
            return type != 0;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // Makes TryParseMessage rethrow the first exception, for instance when the target
            // itself holds a lone surrogate.
            return false;
        }
    }
}
