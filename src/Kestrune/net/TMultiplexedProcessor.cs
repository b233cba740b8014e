namespace Kestrune.Net;

/// <summary>
/// Routes a notification by the service name in front of its name to the processor registered for that
/// service. Every routing failure is answered with an error reply on the same connection.
/// </summary>
public class TMultiplexedProcessor : TProcessor
{
    readonly Dictionary<string, TProcessor> ServiceProcessorMap = new(StringComparer.Ordinal);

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
            var bare = new TMessage(message.Name[(index + TMultiplexedProtocol.SEPARATOR.Length)..], message.Type, message.SeqID);
            return actual.Process(new StoredMessageProtocol(iprot, bare), oprot);
        }
        catch (IOException)
        {
            return false;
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
        readonly TMessage MsgBegin;

        public StoredMessageProtocol(TProtocol protocol, TMessage messageBegin)
            : base(protocol)
        {
            MsgBegin = messageBegin;
        }

        public override TMessage ReadMessageBegin() => MsgBegin;
    }
}
