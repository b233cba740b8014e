namespace Kestrune.Framework.UI;

/// <summary>The local player's look and aim sensitivity setters (each stores value − 0.5 + 1.0).</summary>
public interface ISensitivityTarget
{
    void SetRotationSensitive(float value);

    void SetAimSensitive(float value);
}
