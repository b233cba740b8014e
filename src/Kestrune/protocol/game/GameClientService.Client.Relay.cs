using Kestrune.Net;

namespace Kestrune.Protocol.Game;

public static partial class GameClientService
{
    public partial class Client
    {
        const string RelayedBinaryName = "C2G_BattleRelayedBinary";

        /// <summary>
        /// Sends C2G_BattleRelayedBinary with these payload bytes: the bytes on the wire are those of
        /// <see cref="C2G_BattleRelayedBinaryAsync"/> with a record of them, without the record, its copy of the
        /// bytes or a reply stream. <paramref name="callback"/> is the socket's: called on the main thread when
        /// the reply is matched, where <see cref="EndBattleRelayedBinary"/> reads it, or on an I/O thread when
        /// the write fails. The result it is given is lent for that call only; its state is this client, the one
        /// to read the reply with. Main thread only.
        /// </summary>
        public void SendBattleRelayedBinary(ReadOnlySpan<byte> payload, AsyncCallback callback)
        {
            NextSeqId();
            oprot_.WriteMessageBegin(new TMessage(RelayedBinaryName, TMessageType.Call, seqid_));
            oprot_.IncrementRecursionDepth();
            try
            {
                oprot_.WriteStructBegin(new TStruct("C2G_BattleRelayedBinary_args"));
                oprot_.WriteFieldBegin(new TField("payload", TType.Struct, -1));
                oprot_.IncrementRecursionDepth();
                try
                {
                    oprot_.WriteStructBegin(new TStruct("TBattleRelayedBinaryPayload"));
                    oprot_.WriteFieldBegin(new TField("payload", TType.String, -1));
                    oprot_.WriteBinary(payload);
                    oprot_.WriteFieldEnd();
                    oprot_.WriteFieldStop();
                    oprot_.WriteStructEnd();
                }
                finally
                {
                    oprot_.DecrementRecursionDepth();
                }
                oprot_.WriteFieldEnd();
                oprot_.WriteFieldStop();
                oprot_.WriteStructEnd();
            }
            finally
            {
                oprot_.DecrementRecursionDepth();
            }
            oprot_.WriteMessageEnd();
            // The socket of a connection lends its entries; any other transport makes one per request.
            if (oprot_.Transport is TMultiplexedAsyncFramedSocket socket)
                socket.BeginFlushLent(callback, this);
            else
                oprot_.Transport.BeginFlush(callback, this);
        }

        /// <summary>
        /// Reads the reply of <see cref="SendBattleRelayedBinary"/> as <see cref="End_C2G_BattleRelayedBinary"/>
        /// does, without its records: the error code (<see cref="NetErrorCode.UnknownError"/> when the reply
        /// carries no error record) and, only when one is sent, its text. A failed write, an error reply and a
        /// reply without a result throw as there.
        /// </summary>
        public NetErrorCode EndBattleRelayedBinary(IAsyncResult asyncResult, out string? message)
        {
            oprot_.Transport.EndFlush(asyncResult);
            message = null;
            TMessage msg = iprot_.ReadMessageBegin();
            if (msg.Type == TMessageType.Exception)
            {
                TApplicationException x = TApplicationException.Read(iprot_);
                iprot_.ReadMessageEnd();
                throw x;
            }
            bool success = false;
            NetErrorCode code = NetErrorCode.UnknownError;
            // The result: field 0 the reply record; the record: field -1 the error; the error: code -1, text -2.
            iprot_.IncrementRecursionDepth();
            try
            {
                iprot_.ReadStructBegin();
                for (TField f = iprot_.ReadFieldBegin(); f.Type != TType.Stop; f = iprot_.ReadFieldBegin())
                {
                    if (f.ID == 0 && f.Type == TType.Struct)
                    {
                        // A second result replaces the first, as in the generated record.
                        success = true;
                        code = ReadReplyRecord(out message);
                    }
                    else
                    {
                        TProtocolUtil.Skip(iprot_, f.Type);
                    }
                    iprot_.ReadFieldEnd();
                }
                iprot_.ReadStructEnd();
            }
            finally
            {
                iprot_.DecrementRecursionDepth();
            }
            iprot_.ReadMessageEnd();
            if (!success)
                throw new TApplicationException(TApplicationException.ExceptionType.MissingResult, "C2G_BattleRelayedBinary failed: unknown result");
            return code;
        }

        NetErrorCode ReadReplyRecord(out string? message)
        {
            NetErrorCode code = NetErrorCode.UnknownError;
            message = null;
            iprot_.IncrementRecursionDepth();
            try
            {
                iprot_.ReadStructBegin();
                for (TField f = iprot_.ReadFieldBegin(); f.Type != TType.Stop; f = iprot_.ReadFieldBegin())
                {
                    if (f.ID == -1 && f.Type == TType.Struct)
                        code = ReadError(out message);
                    else
                        TProtocolUtil.Skip(iprot_, f.Type);
                    iprot_.ReadFieldEnd();
                }
                iprot_.ReadStructEnd();
            }
            finally
            {
                iprot_.DecrementRecursionDepth();
            }
            return code;
        }

        NetErrorCode ReadError(out string? message)
        {
            NetErrorCode code = default;
            message = null;
            iprot_.IncrementRecursionDepth();
            try
            {
                iprot_.ReadStructBegin();
                for (TField f = iprot_.ReadFieldBegin(); f.Type != TType.Stop; f = iprot_.ReadFieldBegin())
                {
                    if (f.ID == -1 && f.Type == TType.I32)
                        code = (NetErrorCode)iprot_.ReadI32();
                    else if (f.ID == -2 && f.Type == TType.String)
                        message = iprot_.ReadString();
                    else
                        TProtocolUtil.Skip(iprot_, f.Type);
                    iprot_.ReadFieldEnd();
                }
                iprot_.ReadStructEnd();
            }
            finally
            {
                iprot_.DecrementRecursionDepth();
            }
            return code;
        }
    }
}
