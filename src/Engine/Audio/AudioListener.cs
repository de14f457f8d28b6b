using System.Numerics;

namespace CityDrive.Engine;

/// <summary>The ears of the scene: 3D sources are faded and panned relative to this object. Usually on the camera.</summary>
public sealed class AudioListener : Behaviour
{
    private static readonly List<AudioListener> Listening = new();

    protected override void OnEnable() => Listening.Add(this);

    protected override void OnDisable() => Listening.Remove(this);

    protected override void OnDestroy() => Listening.Remove(this);

    /// <summary>The most recently enabled listener of <paramref name="world"/>, else the main camera, else the camera shown.</summary>
    internal static AudioListenerPose PoseIn(World world)
    {
        for (int i = Listening.Count - 1; i >= 0; i--)
        {
            var l = Listening[i];
            if (l.IsDestroyed || l.SceneObject.World != world)
            {
                Listening.RemoveAt(i); // left over from an earlier world
                continue;
            }
            return new AudioListenerPose(true, l.Transform.Position, l.Transform.Right);
        }
        var cam = Camera.Main ?? RenderRegistry.ShownCamera();
        return cam != null && cam.SceneObject.World == world ? new AudioListenerPose(true, cam.Transform.Position, cam.Transform.Right) : default;
    }
}

internal readonly record struct AudioListenerPose(bool Present, Vector3 Position, Vector3 Right);
