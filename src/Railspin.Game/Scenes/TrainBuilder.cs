using System.Numerics;
using Railspin.Engine;
using Railspin.Game.Looks;

namespace Railspin.Game.Scenes;

/// <summary>
/// The level's train: an object carrying <see cref="Train"/> and the audio source of its movement
/// sound, and the three vehicles. The vehicles stand in a row along -x, 3 and 6 units behind the
/// locomotive, which is what gives the train its carriage spacings when it measures them at start-up.
/// </summary>
public static class TrainBuilder
{
    public const float SpacingOne = 3f;
    public const float SpacingTwo = 6f;

    public static Train Create(Runtime rt, string? flag, float speed, int startIndex)
    {
        GameObject trainObject = rt.CreateObject("Train");
        AudioSource sound = trainObject.AddComponent<AudioSource>();
        sound.Output = GameSounds.MixerOf(rt).Train;
        sound.Volume = 0.7f;

        Train train = trainObject.AddComponent<Train>();
        train.flag = flag;
        train.Speed = speed;
        train.Startindex = startIndex;
        train.trainMove = GameSounds.BankOf(rt).TrainLoop;
        train.train = Vehicle(rt, "Locomotive", TrainModels.LocomotiveMesh, 0f);
        train.carriageOne = Vehicle(rt, "CarriageOne", TrainModels.BlueCarriageMesh, -SpacingOne);
        train.carriageTwo = Vehicle(rt, "CarriageTwo", TrainModels.GreenCarriageMesh, -SpacingTwo);
        return train;
    }

    private static GameObject Vehicle(Runtime rt, string name, Mesh mesh, float x)
    {
        GameObject go = rt.CreateObject(name);
        go.Transform.Position = new Vector3(x, 0, 0);
        MeshRenderer r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = BoardLooks.VertexColored;
        return go;
    }
}
