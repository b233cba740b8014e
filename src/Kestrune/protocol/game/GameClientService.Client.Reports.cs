using Kestrune.Net;

namespace Kestrune.Protocol.Game;

public static partial class GameClientService
{
    public partial class Client
    {
        // PERF: the battle reports (attack, hit, damage, heal, gear) leave many times a round. Each is written
        // here from its argument values as the generated request writes its record, and its reply is read in
        // place by EndBattleReport; the bytes on the wire are the generated ones.

        /// <summary>Sends C2G_BattleAttack as <see cref="C2G_BattleAttackAsync"/> does, without its records. <paramref name="callback"/> as for <see cref="SendBattleRelayedBinary"/>, with <paramref name="state"/>.</summary>
        public void SendBattleAttack(int rpcPlayerID, TBattleAttackInfo info, AsyncCallback callback, object state) =>
            SendPlayerReport("C2G_BattleAttack", "C2G_BattleAttack_args", rpcPlayerID, info, callback, state);

        /// <summary>Sends C2G_BattleUnderAttack as <see cref="C2G_BattleUnderAttackAsync"/> does, without its records.</summary>
        public void SendBattleUnderAttack(int rpcPlayerID, TBattleAttackInfo info, AsyncCallback callback, object state) =>
            SendPlayerReport("C2G_BattleUnderAttack", "C2G_BattleUnderAttack_args", rpcPlayerID, info, callback, state);

        void SendPlayerReport(string name, string argsName, int rpcPlayerID, TBattleAttackInfo info, AsyncCallback callback, object state)
        {
            ArgumentNullException.ThrowIfNull(info);
            BeginReport(name, argsName);
            try
            {
                oprot_.WriteFieldBegin(new TField("info", TType.Struct, -2));
                info.Write(oprot_);
                oprot_.WriteFieldEnd();
                oprot_.WriteFieldBegin(new TField("rpc_player_id", TType.I32, -1));
                oprot_.WriteI32(rpcPlayerID);
                oprot_.WriteFieldEnd();
                oprot_.WriteFieldStop();
                oprot_.WriteStructEnd();
            }
            finally
            {
                oprot_.DecrementRecursionDepth();
            }
            EndReport(callback, state);
        }

        /// <summary>Sends C2G_BattleSendDamage as <see cref="C2G_BattleSendDamageAsync"/> does, without its records.</summary>
        public void SendBattleSendDamage(TBattleSendDamageInfo info, AsyncCallback callback, object state)
        {
            ArgumentNullException.ThrowIfNull(info);
            BeginReport("C2G_BattleSendDamage", "C2G_BattleSendDamage_args");
            try
            {
                oprot_.WriteFieldBegin(new TField("info", TType.Struct, -1));
                info.Write(oprot_);
                oprot_.WriteFieldEnd();
                oprot_.WriteFieldStop();
                oprot_.WriteStructEnd();
            }
            finally
            {
                oprot_.DecrementRecursionDepth();
            }
            EndReport(callback, state);
        }

        /// <summary>Sends C2G_BattleAddHealthPoint with a heal record of <paramref name="valueToAdd"/>, as <see cref="C2G_BattleAddHealthPointAsync"/> does.</summary>
        public void SendBattleAddHealthPoint(double valueToAdd, AsyncCallback callback, object state)
        {
            BeginReport("C2G_BattleAddHealthPoint", "C2G_BattleAddHealthPoint_args");
            try
            {
                oprot_.WriteFieldBegin(new TField("info", TType.Struct, -1));
                oprot_.IncrementRecursionDepth();
                try
                {
                    oprot_.WriteStructBegin(new TStruct("TBattleAddHealthPointInfo"));
                    oprot_.WriteFieldBegin(new TField("value_to_add", TType.Double, -1));
                    oprot_.WriteDouble(valueToAdd);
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
            EndReport(callback, state);
        }

        /// <summary>Sends C2G_BattleGearObtained with a claim record of these values, as <see cref="C2G_BattleGearObtainedAsync"/> does.</summary>
        public void SendBattleGearObtained(int aiPlayerID, int amount, sbyte gearType, AsyncCallback callback, object state)
        {
            BeginReport("C2G_BattleGearObtained", "C2G_BattleGearObtained_args");
            try
            {
                oprot_.WriteFieldBegin(new TField("info", TType.Struct, -2));
                oprot_.IncrementRecursionDepth();
                try
                {
                    oprot_.WriteStructBegin(new TStruct("TBattleGearObtainedInfo"));
                    oprot_.WriteFieldBegin(new TField("gear_type", TType.Byte, -2));
                    oprot_.WriteByte(gearType);
                    oprot_.WriteFieldEnd();
                    oprot_.WriteFieldBegin(new TField("amount", TType.I32, -1));
                    oprot_.WriteI32(amount);
                    oprot_.WriteFieldEnd();
                    oprot_.WriteFieldStop();
                    oprot_.WriteStructEnd();
                }
                finally
                {
                    oprot_.DecrementRecursionDepth();
                }
                oprot_.WriteFieldEnd();
                oprot_.WriteFieldBegin(new TField("ai_player_id", TType.I32, -1));
                oprot_.WriteI32(aiPlayerID);
                oprot_.WriteFieldEnd();
                oprot_.WriteFieldStop();
                oprot_.WriteStructEnd();
            }
            finally
            {
                oprot_.DecrementRecursionDepth();
            }
            EndReport(callback, state);
        }

        void BeginReport(string name, string argsName)
        {
            NextSeqId();
            oprot_.WriteMessageBegin(new TMessage(name, TMessageType.Call, seqid_));
            oprot_.IncrementRecursionDepth();
            oprot_.WriteStructBegin(new TStruct(argsName));
        }

        void EndReport(AsyncCallback callback, object state)
        {
            oprot_.WriteMessageEnd();
            if (oprot_.Transport is TMultiplexedAsyncFramedSocket socket)
                socket.BeginFlushLent(callback, state);
            else
                oprot_.Transport.BeginFlush(callback, state);
        }

        /// <summary>
        /// Reads the reply of a battle report sent from here, as its generated End_ method does, without its
        /// records: the code of the error record in field <paramref name="errorField"/> (<see cref="NetErrorCode.UnknownError"/>
        /// without one), its text, whether the record came, and the I32 or Bool value in field <paramref name="valueField"/>
        /// (0 without one). A failed write, an error reply and a reply without a result throw as there.
        /// </summary>
        public NetErrorCode EndBattleReport(IAsyncResult asyncResult, string name, short errorField, short valueField, out string? message, out bool errorSent, out int value)
        {
            oprot_.Transport.EndFlush(asyncResult);
            message = null;
            errorSent = false;
            value = 0;
            TMessage msg = iprot_.ReadMessageBegin();
            if (msg.Type == TMessageType.Exception)
            {
                TApplicationException x = TApplicationException.Read(iprot_);
                iprot_.ReadMessageEnd();
                throw x;
            }
            bool success = false;
            NetErrorCode code = NetErrorCode.UnknownError;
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
                        code = ReadReportRecord(errorField, valueField, out message, out errorSent, out value);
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
                throw new TApplicationException(TApplicationException.ExceptionType.MissingResult, name + " failed: unknown result");
            return code;
        }

        NetErrorCode ReadReportRecord(short errorField, short valueField, out string? message, out bool errorSent, out int value)
        {
            NetErrorCode code = NetErrorCode.UnknownError;
            message = null;
            errorSent = false;
            value = 0;
            iprot_.IncrementRecursionDepth();
            try
            {
                iprot_.ReadStructBegin();
                for (TField f = iprot_.ReadFieldBegin(); f.Type != TType.Stop; f = iprot_.ReadFieldBegin())
                {
                    if (f.ID == errorField && f.Type == TType.Struct)
                    {
                        code = ReadError(out message);
                        errorSent = true;
                    }
                    else if (f.ID == valueField && f.Type == TType.I32)
                    {
                        value = iprot_.ReadI32();
                    }
                    else if (f.ID == valueField && f.Type == TType.Bool)
                    {
                        value = iprot_.ReadBool() ? 1 : 0;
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
            return code;
        }
    }
}
