using System.Numerics;
using Kestrune.Engine;

namespace Kestrune.Battle;

public sealed partial class AiRemotePlayerController
{
    /// <summary>Whether a point lies in the gas (its volume's axis-aligned world bounds, while the gas shows).</summary>
    static bool InGas(Vector3 point) => GasZoneController.ExistInstance() && GasZoneController.I.Contains(point);

    /// <summary>A place the bot walks to: locked for a while after a visit or a stalled walk, and disabled for good once the gas holds it.</summary>
    public class WayPoint(GameObject targetObject, float lockDuration)
    {
        public GameObject targetObject { get; } = targetObject;
        protected bool _isEnable = true;
        protected float _lockDuration = lockDuration;
        protected float _arrivalTime = float.MinValue;

        public bool isEnable => _isEnable;

        public float arrivalTime => _arrivalTime;

        public virtual void Arrive(AiRemotePlayerController controller) => _arrivalTime = Now;

        public virtual void Fail(AiRemotePlayerController controller, bool isSetCoolTime) => _arrivalTime = isSetCoolTime ? Now : float.MinValue;

        /// <summary>Enabled and its lock has passed.</summary>
        public bool IsEnalbe() => _isEnable && _lockDuration < Now - _arrivalTime;

        public float GetDistance(Vector3 origin)
        {
            CheckGasZone();
            return Vector3.Distance(targetObject.transform.position, origin);
        }

        public bool CheckGasZone()
        {
            if (_isEnable && InGas(targetObject.transform.position)) _isEnable = false;
            return _isEnable;
        }
    }

    /// <summary>A gear point: each visit claims its minimum amount from the server in the bot's name.</summary>
    public sealed class WayPointGear(GameObject targetObject, int amount, float lockDuration) : WayPoint(targetObject, lockDuration)
    {
        readonly int _amount = amount;

        public int amount => _amount;

        public override void Arrive(AiRemotePlayerController controller)
        {
            _arrivalTime = Now;
            Requests.ObtainGear(controller.playerID, _amount);
        }
    }
}
