namespace Kestrune.Net;

/// <summary>
/// Routes a notification by the service name in front of its name to the processor registered for that
/// service. Every routing failure is answered with an error reply on the same connection.
/// </summary>
public class TMultiplexedProcessor : TProcessor
{
    readonly Dictionary<string, TProcessor> ServiceProcessorMap = new(StringComparer.Ordinal);

    // PERF: each routed name is cut into its service and bare name once; bounded against made-up names.
    const int MaxRoutes = 256;
    readonly Dictionary<string, (TProcessor Processor, string Bare)> routes = new(StringComparer.Ordinal);

    // The decorator handed to the service processor, reused for the same input while no other notification is inside it.
    StoredMessageProtocol? idle;

    /// <summary>Registers a service once; a second registration of the name fails.</summary>
    public void RegisterProcessor(string serviceName, TProcessor processor)
    {
        ArgumentNullException.ThrowIfNull(processor);
        ServiceProcessorMap.Add(serviceName, processor);
    }

    public bool Process(TProtocol iprot, TProtocol oprot)
    {
        try
        {
            TMessage message = iprot.ReadMessageBegin();
            if (message.Type != TMessageType.Call && message.Type != TMessageType.Oneway)
            {
                Fail(oprot, message, TApplicationException.ExceptionType.InvalidMessageType, "Message type CALL or ONEWAY expected");
                return false;
            }
            if (routes.TryGetValue(message.Name, out var known))
                return Route(known.Processor, iprot, oprot, new TMessage(known.Bare, message.Type, message.SeqID));
            int index = message.Name.IndexOf(TMultiplexedProtocol.SEPARATOR, StringComparison.Ordinal);
            if (index < 0)
            {
                Fail(oprot, message, TApplicationException.ExceptionType.InvalidProtocol,
                    "Service name not found in message name: " + message.Name + ". Did you forget to use a TMultiplexProtocol in your client?");
                return false;
            }
            string serviceName = message.Name[..index];
            if (!ServiceProcessorMap.TryGetValue(serviceName, out TProcessor? actual))
            {
                Fail(oprot, message, TApplicationException.ExceptionType.InternalError,
                    "Service name not found: " + serviceName + ". Did you forget to call RegisterProcessor()?");
                return false;
            }
            string bare = message.Name[(index + TMultiplexedProtocol.SEPARATOR.Length)..];
            if (routes.Count < MaxRoutes)
                routes[message.Name] = (actual, bare);
            return Route(actual, iprot, oprot, new TMessage(bare, message.Type, message.SeqID));
        }
        catch (IOException)
        {
            return false;
        }
    }

    bool Route(TProcessor actual, TProtocol iprot, TProtocol oprot, TMessage bare)
    {
        StoredMessageProtocol stored = idle is { } kept && kept.WrappedProtocol == iprot ? kept : new StoredMessageProtocol(iprot, bare);
        idle = null;
        stored.Set(bare);
        try
        {
            return actual.Process(stored, oprot);
        }
        finally
        {
            idle = stored;
        }
    }

    static void Fail(TProtocol oprot, TMessage message, TApplicationException.ExceptionType kind, string text)
    {
        oprot.WriteMessageBegin(new TMessage(message.Name, TMessageType.Exception, message.SeqID));
        new TApplicationException(kind, text).Write(oprot);
        oprot.WriteMessageEnd();
        oprot.Transport.Flush();
    }

    /// <summary>Returns one header (the routed one) and forwards everything else.</summary>
    public sealed class StoredMessageProtocol : TProtocolDecorator
    {
        TMessage MsgBegin;

        public StoredMessageProtocol(TProtocol protocol, TMessage messageBegin)
            : base(protocol)
        {
            MsgBegin = messageBegin;
        }

        internal void Set(TMessage messageBegin) => MsgBegin = messageBegin;

        public override TMessage ReadMessageBegin() => MsgBegin;
    }
}
