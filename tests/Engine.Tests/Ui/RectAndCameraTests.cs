using System.Numerics;
using Engine;
using Testing;

namespace Engine.Tests.Ui;

public sealed class RectAndCameraTests : IDisposable
{
    private readonly HeadlessWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void WorldCornersComeBottomLeftTopLeftTopRightBottomRightAndFollowRotation()
    {
        var parent = new SceneObject("P", ui: true);
        parent.Rect!.Size = new Vector2(400, 200);
        parent.Transform.LocalPosition = new Vector3(1000, 500, 0);
        var child = new SceneObject("C", parent.Transform, ui: true);
        var r = child.Rect!;
        r.AnchorMin = r.AnchorMax = new Vector2(1, 1);
        r.Pivot = new Vector2(1, 1);
        r.Size = new Vector2(40, 20);
        var c = r.GetWorldCorners();
        Assert.Equal([new(1160, 580, 0), new(1160, 600, 0), new(1200, 600, 0), new(1200, 580, 0)], c);

        parent.Transform.LocalRotationZ = 90;
        c = r.GetWorldCorners();
        // A quarter turn about the parent's centre (1000, 500): (x, y) -> (1000 - (y - 500), 500 + (x - 1000)).
        Assert.Equal(new Vector3(920, 660, 0), Round(c[0]));
        Assert.Equal(new Vector3(900, 700, 0), Round(c[2]));
    }

    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3), MathF.Round(v.Z, 3));

    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(1.5f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void FillAmountStaysWithinZeroAndOne(float set, float expected)
    {
        var image = new SceneObject("I", ui: true).AddComponent<Image>();
        image.FillAmount = set;
        Assert.Equal(expected, image.FillAmount);
    }

    [Fact]
    public void PipelineDataIsAddedOnceAndDefaultsToBase()
    {
        var camera = new SceneObject("Cam").AddComponent<Camera>();
        var data = camera.GetPipelineData();
        Assert.Equal(CameraKind.Base, data.Kind);
        Assert.Equal(0, (int)CameraKind.Base);
        Assert.Equal(2, (int)ClearMode.SolidColor);
        Assert.Same(data, camera.GetPipelineData());
        Assert.Single(camera.Owner.GetComponents<CameraPipelineData>());
    }

    [Fact]
    public void CanvasFitsItsReferenceSizeIntoTheWindow()
    {
        var canvas = new SceneObject("Canvas", ui: true).AddComponent<UiCanvas>();
        _world.SetPixelSize(1920, 720);
        Assert.Equal(1f, canvas.Scale);
        Assert.Equal(new Vector2(1920, 720), canvas.Owner.Rect!.RectSize);
        _world.SetPixelSize(640, 720);
        Assert.Equal(0.5f, canvas.Scale);
        Assert.Equal(new Vector2(1280, 1440), canvas.Owner.Rect!.RectSize);
        Assert.Equal(new Vector3(0, 0, 0), canvas.Owner.Rect.GetWorldCorners()[0]);
    }
}

public sealed class SoundTests : IDisposable
{
    private readonly HeadlessWorld _world = new();

    public void Dispose() => _world.Dispose();

    private sealed class Output : ISoundBackend
    {
        public readonly List<Voice> Voices = new();

        public ISoundVoice? Load(string clip)
        {
            if (clip != "beep") return null;
            var v = new Voice();
            Voices.Add(v);
            return v;
        }

        public sealed class Voice : ISoundVoice
        {
            public float Volume = -1;
            public bool Loop;

            public bool IsPlaying { get; private set; }

            public void Play() => IsPlaying = true;

            public void Stop() => IsPlaying = false;

            public void Update(float volume, bool loop)
            {
                Volume = volume;
                Loop = loop;
            }

            public void Dispose() => IsPlaying = false;
        }
    }

    [Fact]
    public void WithoutADeviceSoundIsSilentAndNoError()
    {
        var source = new SceneObject("S").AddComponent<SoundSource>();
        source.Clip = "beep";
        source.Loop = true;
        source.Play();
        SoundSystem.Update();
        Assert.True(source.IsPlaying);
        Assert.Empty(_world.Log.Entries);
    }

    [Fact]
    public void TheListenerDecidesWhetherAnythingIsHeard()
    {
        var output = new Output();
        _world.Sound = output;
        var listener = new SceneObject("Ears").AddComponent<SoundListener>();
        var source = new SceneObject("S").AddComponent<SoundSource>();
        source.Clip = "beep";
        source.Volume = 0.5f;
        source.Loop = true;
        source.Play();
        SoundSystem.Update();
        var voice = Assert.Single(output.Voices);
        Assert.Equal(0.5f, voice.Volume);
        Assert.True(voice.Loop);

        listener.Enabled = false;
        SoundSystem.Update();
        Assert.Equal(0f, voice.Volume);

        EngineObject.Destroy(source.Owner);
        _world.Frame();
        Assert.False(voice.IsPlaying);
    }

    [Fact]
    public void AMissingClipPlaysNothing()
    {
        _world.Sound = new Output();
        var source = new SceneObject("S").AddComponent<SoundSource>();
        source.Clip = "missing";
        source.Play();
        SoundSystem.Update();
        Assert.Empty(((Output)SoundSystem.Backend!).Voices);
    }
}
