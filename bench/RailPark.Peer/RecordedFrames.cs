/*
 * Loads a whole binary stream into memory in one forward pass, with no seeking. Read checks the
 * header, then takes meshes, materials and frames in that order, each array preceded by its count,
 * and hands small pieces to ReadVector and ReadColour. The bytes carry no field names or offsets,
 * so the order of the read calls is the format: moving, adding or dropping one shifts every value
 * after it. This includes calls inside argument lists and object initializers, which C# runs left
 * to right.
 */
using System.Numerics;
using Raylib_cs;

namespace RailPark.Peer;

/// <summary>
/// A recorded stream of frames, as the benchmark program writes it (little-endian): "RPFRAMES", a
/// version, the meshes (positions, normals, texture coordinates, 16-bit indices), the materials (colour,
/// unlit, a patterned one's tile and repeat) and the
/// frames, each with its camera, background, light (with its vignette), instanced batches (world matrices in row-vector
/// order), particles and the UI's rectangles and texts in 1080x1920 canvas pixels.
/// </summary>
public sealed class RecordedFrames
{
    public required MeshData[] Meshes { get; init; }

    public required MaterialData[] Materials { get; init; }

    public required Frame[] Frames { get; init; }

    /// <summary>
    /// The arrays run in parallel by vertex: vertex v has three floats from v * 3 in Positions and
    /// Normals, and two from v * 2 in TexCoords.
    /// </summary>
    public sealed record MeshData(float[] Positions, float[] Normals, float[] TexCoords, ushort[] Indices);

    /// <summary>A material: its colour, whether it is lit, and a patterned one's square RGBA tile and repeat.</summary>
    public sealed record MaterialData(Color Colour, bool Unlit, byte[]? Pattern, int PatternSize, float PatternScale);

    /// <summary>One instanced draw: world matrices already transposed for raylib.</summary>
    public sealed record Batch(int Mesh, int Material, bool Cast, bool Receive, Color Colour, Matrix4x4[] Transforms);

    public readonly record struct Particle(Vector3 Position, float Size, Color Colour);

    public readonly record struct Rect(float X, float Y, float Width, float Height, float Radius, Color Colour);

    public readonly record struct Label(float X, float Y, float Width, float Height, float Size, Color Colour, string Text);

    public sealed class Frame
    {
        public bool HasCamera;
        public Camera3D Camera;
        public float Near;
        public float Far;
        public Color Background;
        /// <summary>
        /// When this is false the stream holds no light values, so the light fields below, Vignette
        /// included, keep their zero defaults.
        /// </summary>
        public bool HasLight;
        public Vector3 LightDirection;
        public Vector3 LightColor;
        public Vector3 Ambient;
        public float ShadowStrength;
        public float Vignette;
        public Batch[] Batches = [];
        public Particle[] Particles = [];
        public Rect[] Rects = [];
        public Label[] Texts = [];
    }

    public static RecordedFrames Read(string path)
    {
        // The result holds only arrays filled here, so the file can be closed on return, or when a
        // read throws.
        using var file = File.OpenRead(path);
        using var r = new BinaryReader(file);
        // A file shorter than eight bytes gives a short array, which fails the comparison and so
        // ends in the exception below. The version is read only once the signature has matched.
        if (!r.ReadBytes(8).AsSpan().SequenceEqual("RPFRAMES"u8) || r.ReadInt32() != 3)
        {
            throw new InvalidDataException(path + " is not a recorded frame stream (version 3).");
        }

        var meshes = new MeshData[r.ReadInt32()];
        for (var i = 0; i < meshes.Length; i++)
        {
            var n = r.ReadInt32();
            // The stream interleaves eight floats (32 bytes) per vertex, and the loop splits them
            // into separate arrays. Vertex 2, for example, fills positions 6 to 8, normals 6 to 8
            // and uvs 4 and 5.
            var positions = new float[n * 3];
            var normals = new float[n * 3];
            var uvs = new float[n * 2];
            for (var v = 0; v < n; v++)
            {
                for (var k = 0; k < 3; k++)
                {
                    positions[(v * 3) + k] = r.ReadSingle();
                }

                for (var k = 0; k < 3; k++)
                {
                    normals[(v * 3) + k] = r.ReadSingle();
                }

                uvs[v * 2] = r.ReadSingle();
                uvs[(v * 2) + 1] = r.ReadSingle();
            }

            // The count is of single indices, not of triangles.
            var indices = new ushort[r.ReadInt32()];
            for (var k = 0; k < indices.Length; k++)
            {
                indices[k] = r.ReadUInt16();
            }

            meshes[i] = new MeshData(positions, normals, uvs, indices);
        }

        var materials = new MaterialData[r.ReadInt32()];
        for (var i = 0; i < materials.Length; i++)
        {
            var colour = ReadColour(r);
            var unlit = r.ReadBoolean();
            // Only a patterned material has the following fields, with the scale ahead of the
            // size. The tile takes four bytes a pixel, so a size of 64 reads 16,384 bytes.
            if (r.ReadBoolean())
            {
                var scale = r.ReadSingle();
                var size = r.ReadInt32();
                materials[i] = new MaterialData(colour, unlit, r.ReadBytes(size * size * 4), size, scale);
            }
            else
            {
                materials[i] = new MaterialData(colour, unlit, null, 0, 1f);
            }
        }

        var frames = new Frame[r.ReadInt32()];
        for (var i = 0; i < frames.Length; i++)
        {
            var f = new Frame { HasCamera = r.ReadBoolean() };
            // The camera's values, and Near and Far after it, are in the stream even when
            // HasCamera is false, so they must be read regardless, unlike the light's.
            f.Camera = new Camera3D
            {
                Position = ReadVector(r),
                Target = ReadVector(r),
                Up = ReadVector(r),
                FovY = r.ReadSingle(),
                Projection = r.ReadBoolean() ? CameraProjection.Orthographic : CameraProjection.Perspective,
            };
            f.Near = r.ReadSingle();
            f.Far = r.ReadSingle();
            f.Background = ReadColour(r);
            f.HasLight = r.ReadBoolean();
            if (f.HasLight)
            {
                f.LightDirection = ReadVector(r);
                f.LightColor = ReadVector(r);
                f.Ambient = ReadVector(r);
                f.ShadowStrength = r.ReadSingle();
                f.Vignette = r.ReadSingle();
            }

            f.Batches = new Batch[r.ReadInt32()];
            for (var b = 0; b < f.Batches.Length; b++)
            {
                var mesh = r.ReadInt32();
                var material = r.ReadInt32();
                var cast = r.ReadBoolean();
                var receive = r.ReadBoolean();
                var colour = ReadColour(r);
                var transforms = new Matrix4x4[r.ReadInt32()];
                for (var t = 0; t < transforms.Length; t++)
                {
                    // Values arrive row by row, with a row-vector matrix's translation in the last
                    // row (m[3, 0] to m[3, 2]). The transpose moves it to the last column.
                    var m = default(Matrix4x4);
                    for (var row = 0; row < 4; row++)
                    {
                        for (var col = 0; col < 4; col++)
                        {
                            m[row, col] = r.ReadSingle();
                        }
                    }

                    transforms[t] = Matrix4x4.Transpose(m);
                }

                f.Batches[b] = new Batch(mesh, material, cast, receive, colour, transforms);
            }

            f.Particles = new Particle[r.ReadInt32()];
            for (var p = 0; p < f.Particles.Length; p++)
            {
                f.Particles[p] = new Particle(ReadVector(r), r.ReadSingle(), ReadColour(r));
            }

            f.Rects = new Rect[r.ReadInt32()];
            for (var k = 0; k < f.Rects.Length; k++)
            {
                f.Rects[k] = new Rect(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), ReadColour(r));
            }

            f.Texts = new Label[r.ReadInt32()];
            for (var k = 0; k < f.Texts.Length; k++)
            {
                // The text comes last, as a length prefix counted in bytes followed by UTF-8,
                // which is what ReadString expects.
                f.Texts[k] = new Label(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), ReadColour(r), r.ReadString());
            }

            frames[i] = f;
        }

        return new RecordedFrames { Meshes = meshes, Materials = materials, Frames = frames };
    }

    private static Vector3 ReadVector(BinaryReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle());

    private static Color ReadColour(BinaryReader r)
    {
        // Turns a 0 to 1 channel into a byte: 0.5 gives 127.5, which rounds to the even 128.
        // Clamping comes before the cast because a byte cast would wrap: 1.2 gives 306, which
        // would become 50 instead of 255.
        static byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
        return new Color(B(r.ReadSingle()), B(r.ReadSingle()), B(r.ReadSingle()), B(r.ReadSingle()));
    }
}
