using System.Numerics;
using Grendar.Platform;

namespace Grendar.Frontend;

/// <summary>
/// The welcome screen's live backdrop: the camera circles the battlefield's centre slowly at a fixed
/// height, looking down on it, on game time (it stands still while the consent dialog is open).
/// </summary>
public class WelcomeBackdrop : Behaviour
{
    public Vector3 centre;
    public float radius = 46f;
    public float height = 15f;
    /// <summary>Degrees a second.</summary>
    public float speed = 4f;
    public float yaw = 210f;

    public override void Start() => Place();

    public override void LateUpdate()
    {
        yaw += speed * Time.deltaTime;
        if (yaw >= 360f) yaw -= 360f;
        Place();
    }

    private void Place()
    {
        var at = centre - Euler.Forward(yaw) * radius + new Vector3(0, height, 0);
        transform.position = at;
        transform.rotation = Euler.LookRotation(centre + new Vector3(0, 2f, 0) - at);
    }
}
