using System.Numerics;
using CityRoam.Platform.Tests.UI;

namespace CityRoam.Platform.Tests.Media;

public class InputTests
{
    private sealed class KeyProbe : Component
    {
        public readonly List<(int Frame, string What)> Seen = new();

        protected internal override void Update()
        {
            var f = Engine.Current.Time.FrameCount;
            if (Input.GetKeyDown(KeyCode.W))
                Seen.Add((f, "down"));
            if (Input.GetKeyUp(KeyCode.W))
                Seen.Add((f, "up"));
            if (Input.GetButtonDown(InputAction.Accelerate))
                Seen.Add((f, "accelerate"));
            if (Input.GetKey(KeyCode.Space))
                Seen.Add((f, "space held"));
        }
    }

    [Fact]
    public void Script_keys_feed_keys_and_actions_for_the_right_frames()
    {
        KeyProbe? probe = null;
        UiFixture.RunScript(_ => probe = new GameObject("Probe").AddComponent<KeyProbe>(),
            "0.1 key W tap\n0.2 key space down\n0.25 key SPACE up\n", 0.5);
        var seen = probe!.Seen;
        var down = seen.Single(s => s.What == "down").Frame;
        Assert.Equal(down + 1, seen.Single(s => s.What == "up").Frame);
        Assert.Equal(down, seen.Single(s => s.What == "accelerate").Frame);
        // Held from 0.2 s to 0.25 s at 60 frames per second: three frames.
        Assert.Equal(3, seen.Count(s => s.What == "space held"));
    }

    [Theory]
    [InlineData("W", KeyCode.W)]
    [InlineData("enter", KeyCode.Return)]
    [InlineData("Escape", KeyCode.Escape)]
    [InlineData("Up", KeyCode.UpArrow)]
    [InlineData("LeftShift", KeyCode.LeftShift)]
    [InlineData("3", KeyCode.Alpha3)]
    [InlineData("F11", KeyCode.F11)]
    public void Script_key_names_map_to_keys(string name, KeyCode key)
    {
        Assert.True(Input.TryParseKey(name, out var k));
        Assert.Equal(key, k);
    }

    [Fact]
    public void Unknown_script_keys_are_logged()
    {
        var (_, lines) = UiFixture.RunScript(_ => { }, "0.1 key Banana tap\n", 0.2);
        Assert.Contains(lines, l => l.Contains("script: key Banana: unknown key"));
    }

    [Fact]
    public void Headless_screenshots_are_refused_with_a_message()
    {
        var (exit, lines) = UiFixture.RunScript(_ => { }, "0.1 screenshot shot.png\n", 0.2);
        Assert.Equal(0, exit);
        Assert.Contains(lines, l => l.Contains("headless run, no screenshot"));
    }
}

public class AudioTests
{
    [Fact]
    public void A_source_plays_for_the_clip_length_without_a_sound_card()
    {
        using var host = new HeadlessHost().Start();
        var src = new GameObject("S").AddComponent<AudioSource>();
        src.Clip = AudioClip.Tone("t", 440, 0.5f);
        src.Play();
        host.StepSeconds(0.4);
        Assert.True(src.IsPlaying);
        host.StepSeconds(0.2);
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void Loop_pause_pitch_and_one_shots_keep_their_meaning()
    {
        using var host = new HeadlessHost().Start();
        var looped = new GameObject("L").AddComponent<AudioSource>();
        looped.Clip = AudioClip.Tone("t", 440, 0.2f);
        looped.Loop = true;
        looped.Play();
        host.StepSeconds(1.0);
        Assert.True(looped.IsPlaying);
        looped.Pause();
        Assert.False(looped.IsPlaying);
        looped.UnPause();
        Assert.True(looped.IsPlaying);

        var fast = new GameObject("F").AddComponent<AudioSource>();
        fast.Clip = AudioClip.Tone("t", 440, 1f);
        fast.Pitch = 2f;
        fast.Play();
        host.StepSeconds(0.6);
        Assert.False(fast.IsPlaying);

        var shot = new GameObject("O").AddComponent<AudioSource>();
        shot.PlayOneShot(AudioClip.Tone("t", 880, 0.3f));
        Assert.True(shot.IsPlaying);
        host.StepSeconds(0.4);
        Assert.False(shot.IsPlaying);
    }

    [Fact]
    public void A_wav_file_loads_with_its_length_and_channels()
    {
        using var host = new HeadlessHost().Start();
        var path = Path.Combine(Path.GetTempPath(), $"cityroam-{Guid.NewGuid():N}.wav");
        const int rate = 8000, frames = 4000, channels = 2;
        using (var w = new BinaryWriter(File.Create(path)))
        {
            w.Write("RIFF"u8);
            w.Write(36 + frames * channels * 2);
            w.Write("WAVEfmt "u8);
            w.Write(16);
            w.Write((short)1);
            w.Write((short)channels);
            w.Write(rate);
            w.Write(rate * channels * 2);
            w.Write((short)(channels * 2));
            w.Write((short)16);
            w.Write("data"u8);
            w.Write(frames * channels * 2);
            for (var i = 0; i < frames * channels; i++)
                w.Write((short)(i % 2 == 0 ? 16384 : -16384));
        }
        try
        {
            var clip = AudioClip.Load(path);
            Assert.Equal(channels, clip.Channels);
            Assert.Equal(0.5f, clip.Length, 3);
            Assert.Equal(0.5f, clip.Samples[0], 2);
            Assert.Equal(-0.5f, clip.Samples[1], 2);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void A_missing_sound_file_gives_silence_and_a_log_line()
    {
        using var host = new HeadlessHost().Start();
        var clip = AudioClip.Load("/nonexistent/engine.wav");
        Assert.True(clip.Length > 0);
        Assert.Contains(host.Lines, l => l.Text.Contains("engine.wav not found"));
    }
}

public class RenderTests
{
    public static TheoryData<string> Shapes => new() { "box", "sphere", "cylinder", "capsule" };

    private static Mesh Make(string shape) => shape switch
    {
        "box" => Mesh.Box(new Vector3(1, 2, 3)),
        "sphere" => Mesh.Sphere(),
        "cylinder" => Mesh.Cylinder(),
        _ => Mesh.Capsule(),
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Closed_shapes_face_outwards_with_matching_normals(string shape)
    {
        var m = Make(shape);
        var centre = m.BoundsCenter;
        for (var i = 0; i < m.Indices.Length; i += 3)
        {
            var a = m.Positions[m.Indices[i]];
            var b = m.Positions[m.Indices[i + 1]];
            var c = m.Positions[m.Indices[i + 2]];
            var face = Vector3.Cross(b - a, c - a);
            var outward = (a + b + c) / 3 - centre;
            Assert.True(Vector3.Dot(face, outward) > 0, $"{shape} triangle {i / 3} faces inwards");
            Assert.True(Vector3.Dot(face, m.Normals[m.Indices[i]]) > 0, $"{shape} triangle {i / 3} disagrees with its normal");
        }
    }

    [Fact]
    public void Standard_shape_sizes()
    {
        Assert.Equal(new Vector3(1, 2, 3), Mesh.Box(new Vector3(1, 2, 3)).BoundsSize);
        Assert.Equal(2f, Mesh.Capsule().BoundsSize.Y, 3);
        Assert.Equal(1f, Mesh.Capsule().BoundsSize.X, 2);
        Assert.Equal(new Vector3(10, 0, 10), Mesh.Plane().BoundsSize);
    }

    [Fact]
    public void Meshes_from_vertices_get_normals_and_bad_indices_are_refused()
    {
        var m = Mesh.FromVertices([new(0, 0, 0), new(0, 0, 1), new(1, 0, 0)], null, null, [0, 1, 2]);
        Assert.Equal(Vector3.UnitY, m.Normals[0]);
        Assert.Throws<ArgumentException>(() => Mesh.FromVertices([new(0, 0, 0)], null, null, [0, 1, 2]));
    }

    [Fact]
    public void The_camera_sees_a_left_handed_world()
    {
        using var host = new HeadlessHost().Start();
        var cam = new GameObject("Cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        var centre = cam.WorldToScreenPoint(Vector3.Zero);
        var right = cam.WorldToScreenPoint(new Vector3(2, 0, 0));
        var up = cam.WorldToScreenPoint(new Vector3(0, 2, 0));
        Assert.Equal(640f, centre.X, 2);
        Assert.Equal(360f, centre.Y, 2);
        Assert.Equal(10f, centre.Z, 3);
        Assert.True(right.X > centre.X);
        Assert.True(up.Y > centre.Y);

        cam.Transform.Rotation = MathUtil.FromEuler(0, 90, 0);
        var ray = cam.ScreenPointToRay(new Vector2(640, 360));
        Assert.True(Vector3.Distance(Vector3.UnitX, ray.Direction) < 1e-3f, $"{ray.Direction}");
        var back = cam.WorldToScreenPoint(ray.GetPoint(25));
        Assert.Equal(640f, back.X, 1);
        Assert.Equal(25f + cam.NearClipPlane, back.Z, 2);
    }

    [Fact]
    public void Material_properties_by_name_and_missing_textures_fall_back()
    {
        using var host = new HeadlessHost().Start();
        var m = new Material();
        m.SetColor("_EmissionColor", Color.red);
        m.SetTextureOffset("_MainTex", new Vector2(0.5f, 0));
        var t = Texture2D.Generate(4, 4, (x, y) => x == y ? Color.white : Color.black);
        m.SetTexture("_EmissionMap", t);
        Assert.Equal(Color.red, m.EmissionColor);
        Assert.Equal(new Vector2(0.5f, 0), m.MainTextureOffset);
        Assert.Same(t, m.GetTexture("_EmissionMap"));
        Assert.Equal(Color.white, t.GetPixel(2, 2));
        var missing = Texture2D.Load("/nonexistent/road.png");
        Assert.Equal("missing", missing.Name);
        Assert.Contains(host.Lines, l => l.Text.Contains("road.png not found"));
    }
}
