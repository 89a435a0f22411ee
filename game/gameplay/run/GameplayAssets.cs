using Wobblecrag.Engine;
using Wobblecrag.Engine.Assets;
using Wobblecrag.Engine.Audio;
using Wobblecrag.Engine.Physics;

namespace Wobblecrag.Game.Gameplay.Run;

using Wobblecrag.Game.Gameplay.Ragdoll;

/// <summary>
/// What the doll and vehicle assets need before they load: the pose files ("*.pose.json" in "PosesRenew/"), the sound
/// files the effect components name, and the collision layers of the game.
/// </summary>
public static class GameplayAssets
{
    /// <summary>Doll parts.</summary>
    public const int DollLayer = 9;

    /// <summary>Vehicle parts and wheels (a part that breaks off moves to 0).</summary>
    public const int VehicleLayer = 10;

    /// <summary>
    /// The parts of a vehicle the doll has let go of: they meet the doll and the world but not each other, as wheels
    /// overlap the body they turn in.
    /// </summary>
    public const int ReleasedVehicleLayer = 11;

    static bool _loaders;

    /// <summary>Registers the asset kinds (once per program run) and sets the layer matrix of the current physics.</summary>
    public static void Install()
    {
        if (!_loaders)
        {
            _loaders = true;
            AssetLoaders.RegisterData<DollPose>(".pose.json", (pose, e) => pose.Name = e.Name);
            foreach (var ext in AudioLoaders.Extensions)
                AssetLoaders.Register<AudioClip>(ext, e => AudioLoaders.Load(ext, e.ReadAllBytes(), e.Name));
        }
        if (Runtime.Current.GetModule<PhysicsWorld>() is null) return;
        // The doll sits inside the vehicle until it lets go: doll and vehicle parts meet nothing of their own kind.
        Physics.IgnoreLayerCollision(DollLayer, DollLayer);
        Physics.IgnoreLayerCollision(VehicleLayer, VehicleLayer);
        Physics.IgnoreLayerCollision(DollLayer, VehicleLayer);
        Physics.IgnoreLayerCollision(ReleasedVehicleLayer, ReleasedVehicleLayer);
        Physics.IgnoreLayerCollision(ReleasedVehicleLayer, VehicleLayer);
        Physics.IgnoreLayerCollision(2, 2);
        Physics.IgnoreLayerCollision(13, 13);
        for (int i = 0; i < 32; i++) Physics.IgnoreLayerCollision(8, i);
    }
}
