using Kestrune.Framework;
using Kestrune.Net;
using Kestrune.Protocol.Game;

namespace Kestrune.Battle;

public sealed partial class NetBattle
{
    // PERF: the reports of play (attack, hit, damage, heal, gear claim) leave several times a second in a round.
    // Each is written from its argument values, its state rides in a kept entry lent to the reply callback, the
    // reply is read in place and delivered on a later main-thread step; only a failure, or a caller asking for a
    // reply record, allocates. The sorting of replies is SendInRound's over SubscribeSafeNet's.

    /// <summary>A report's names, its reply record's field numbers and the handler its failures go to.</summary>
    sealed class ReportCall(string traceName, string call, short errorField, short valueField)
    {
        public readonly string TraceName = traceName;
        public readonly string SendTrace = "[Send] " + traceName;
        public readonly string Call = call;
        public readonly string ResultName = call + "Result";
        public readonly string RecvTrace = "[Recv] " + call + "Result";
        public readonly short ErrorField = errorField;
        public readonly short ValueField = valueField;
        public readonly Action<Exception> Error = LoggedError(traceName);
    }

    static readonly ReportCall attackCall = new("BattleAttack", "C2G_BattleAttack", -1, 0);
    static readonly ReportCall underAttackCall = new("BattleUnderAttack", "C2G_BattleUnderAttack", -1, 0);
    static readonly ReportCall sendDamageCall = new("BattleSendDamage", "C2G_BattleSendDamage", -1, -2);
    static readonly ReportCall addHealthPointCall = new("BattleAddHealthPoint", "C2G_BattleAddHealthPoint", -1, 0);
    static readonly ReportCall gearObtainedCall = new("ObtainGear", "C2G_BattleGearObtained", -2, -1);

    /// <summary>One report in flight: what its reply needs, then the reply as read.</summary>
    sealed class Report
    {
        public NetBattle Net = null!;
        public GameClientService.Client Client = null!;
        public ReportCall Call = null!;
        public Action<C2G_BattleSendDamageResult>? DamageResult;
        public Action<C2G_BattleGearObtainedResult>? GearResult;
        public Action<object, int, GearType, int>? GearClaimed;
        public object? GearState;
        public int Amount;
        public GearType GearType;

        public Exception? Failure;
        public NetErrorCode Code;
        public string? Message;
        public bool ErrorSent;
        public int Value;
    }

    // Bounded, so a burst of reports costs memory only while it lasts. Taken and given back on the main thread.
    const int MaxKeptReports = 64;
    static readonly Stack<Report> keptReports = new();
    static readonly AsyncCallback reportReplied = ReportReplied;
    static readonly Action<object?> deliverReport = DeliverReport;

    // The entry of a report about to leave, or none when no report may leave: the round is over, or there is no
    // connection (told to the report's handler on a later main-thread step, as a reply failure would be).
    Report? TakeReport(ReportCall call)
    {
        if (RoundOver) return null;
        LogNetPacket.Log(call.SendTrace);
        var client = battle;
        if (client is null)
        {
            Failed(call.Error, new TTransportException(TTransportException.ExceptionType.NotOpen, "No game connection."));
            return null;
        }
        Report? report;
        lock (keptReports)
            keptReports.TryPop(out report);
        report ??= new Report();
        report.Net = this;
        report.Client = client;
        report.Call = call;
        return report;
    }

    static void GiveBack(Report report)
    {
        report.Net = null!;
        report.Client = null!;
        report.DamageResult = null;
        report.GearResult = null;
        report.GearClaimed = null;
        report.GearState = null;
        report.Failure = null;
        report.Message = null;
        lock (keptReports)
        {
            if (keptReports.Count < MaxKeptReports) keptReports.Push(report);
        }
    }

    // A write that cannot start is told on a later main-thread step, as a reply failure would be.
    static void Sent(Report report, Exception failure)
    {
        var error = report.Call.Error;
        GiveBack(report);
        Failed(error, failure);
    }

    // Apart: a lambda's captures are made on entry to the method that holds it, failure or not.
    static void Failed(Action<Exception> error, Exception failure) => NetMainThread.Post(() => error(failure));

    static void SendReport(ReportCall call, int rpcPlayerID, TBattleAttackInfo info)
    {
        if (I.TakeReport(call) is not { } report) return;
        try
        {
            if (ReferenceEquals(call, attackCall)) report.Client.SendBattleAttack(rpcPlayerID, info, reportReplied, report);
            else report.Client.SendBattleUnderAttack(rpcPlayerID, info, reportReplied, report);
        }
        catch (Exception e)
        {
            Sent(report, e);
        }
    }

    static void SendDamageReport(TBattleSendDamageInfo info, Action<C2G_BattleSendDamageResult>? res)
    {
        if (I.TakeReport(sendDamageCall) is not { } report) return;
        report.DamageResult = res;
        try
        {
            report.Client.SendBattleSendDamage(info, reportReplied, report);
        }
        catch (Exception e)
        {
            Sent(report, e);
        }
    }

    static void SendHealReport(double valueToAdd)
    {
        if (I.TakeReport(addHealthPointCall) is not { } report) return;
        try
        {
            report.Client.SendBattleAddHealthPoint(valueToAdd, reportReplied, report);
        }
        catch (Exception e)
        {
            Sent(report, e);
        }
    }

    static void SendGearClaim(int amount, GearType gearType, int aiPlayerID, Action<C2G_BattleGearObtainedResult>? res, Action<object, int, GearType, int>? claimed, object? state)
    {
        if (I.TakeReport(gearObtainedCall) is not { } report) return;
        report.GearResult = res;
        report.GearClaimed = claimed;
        report.GearState = state;
        report.Amount = amount;
        report.GearType = gearType;
        try
        {
            report.Client.SendBattleGearObtained(aiPlayerID, amount, (sbyte)gearType, reportReplied, report);
        }
        catch (Exception e)
        {
            Sent(report, e);
        }
    }

    // The socket's callback: on the main thread with the matched reply, or on an I/O thread when the write failed.
    // It reads the reply while its bytes are there and must not throw: the socket would take a throw for a broken frame.
    static void ReportReplied(IAsyncResult result)
    {
        var report = (Report)result.AsyncState!;
        try
        {
            var call = report.Call;
            report.Code = report.Client.EndBattleReport(result, call.Call, call.ErrorField, call.ValueField, out report.Message, out report.ErrorSent, out report.Value);
        }
        catch (Exception e)
        {
            report.Failure = e;
        }
        NetMainThread.Post(deliverReport, report);
    }

    static readonly Action<Report> judgeReport = JudgeReport;

    static void DeliverReport(object? state)
    {
        var report = (Report)state!;
        var call = report.Call;
        try
        {
            if (report.Failure is { } failure)
            {
                call.Error(failure);
                return;
            }
            LogNetPacket.Log(call.RecvTrace);
            NetExtension.RunSorted(call.ResultName, judgeReport, report, call.Error);
        }
        finally
        {
            GiveBack(report);
        }
    }

    static void JudgeReport(Report report)
    {
        if (report.Code != NetErrorCode.Success)
        {
            // A refusal of a report that crossed the round's end on the wire is the server's answer by design.
            if (report.Net.RoundOver) return;
            throw new NetException(ReplyError(report));
        }
        report.DamageResult?.Invoke(new C2G_BattleSendDamageResult { Net_err = ReplyError(report), Target_killed = report.Value != 0 });
        report.GearResult?.Invoke(new C2G_BattleGearObtainedResult { Net_err = ReplyError(report), Gear_total = report.Value });
        report.GearClaimed?.Invoke(report.GearState!, report.Amount, report.GearType, report.Value);
    }

    static NetError? ReplyError(Report report)
    {
        if (!report.ErrorSent) return null;
        var error = new NetError { Code = report.Code };
        if (report.Message is not null) error.Msg = report.Message;
        return error;
    }
}
