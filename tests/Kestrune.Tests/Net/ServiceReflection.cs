using System.Linq.Expressions;
using System.Reflection;
using Kestrune.Net;

namespace Kestrune.Tests.Net;

/// <summary>
/// Reaches the generated parts of a service (its calls, notifications, wrappers and listener slots) by
/// their names, so one test covers every call and every notification of a service.
/// </summary>
public sealed class ServiceReflection(Type service)
{
    Type Client => service.GetNestedType("Client")!;

    Type Handler => service.GetNestedType("NotifyHandler")!;

    public MethodInfo[] Calls => Client.GetMethods().Where(m => m.Name.EndsWith("Async", StringComparison.Ordinal)).ToArray();

    public MethodInfo[] Notifications => service.GetNestedType("Iface")!.GetMethods();

    public TAbstractBase NewArgs(string name) => (TAbstractBase)Activator.CreateInstance(service.GetNestedType(name + "_args")!)!;

    /// <summary>The argument record of a call or notification holding these parameter values, as bytes.</summary>
    public byte[] ArgsBytes(MethodInfo method, object?[] values)
    {
        string name = method.Name.EndsWith("Async", StringComparison.Ordinal) ? method.Name[..^"Async".Length] : method.Name;
        TAbstractBase record = NewArgs(name);
        foreach (var (p, value) in method.GetParameters().Zip(values))
            SampleValues.Row(record.GetType(), p.Name!).SetValue(record, value);
        return Wire.Bytes(record);
    }

    FieldInfo Slot(string notification) => Handler.GetField("On" + notification, BindingFlags.Public | BindingFlags.Static)!;

    /// <summary>Puts a listener of the slot's own delegate type into it, forwarding its arguments as an array.</summary>
    public void SetSlot(string notification, Action<object?[]> sink)
    {
        FieldInfo slot = Slot(notification);
        Type[] types = slot.FieldType == typeof(Action) ? [] : slot.FieldType.GetGenericArguments();
        ParameterExpression[] parameters = types.Select(Expression.Parameter).ToArray();
        var body = Expression.Invoke(Expression.Constant(sink),
            Expression.NewArrayInit(typeof(object), parameters.Select(p => Expression.Convert(p, typeof(object)))));
        slot.SetValue(null, Expression.Lambda(slot.FieldType, body, parameters).Compile());
    }

    public void ClearSlots()
    {
        foreach (MethodInfo n in Notifications)
            Slot(n.Name).SetValue(null, null);
    }
}
