#:project ../src/Hushstep.Platform/Hushstep.Platform.csproj
// Assembles PNG frames (screenshots of our own stages) into a looping GIF clip for the house ads and the
// cross-promotion button, each frame scaled to the clip's size:
//
//   dotnet run tools/make-clip.cs -- <out.gif> <width>x<height> <frames per second> <frame.png>...
//
// tools/make-clips.sh takes the screenshots and calls this for every clip in assets/clips.
using System.Globalization;
using Hushstep.Platform.Rendering;
using Hushstep.Platform.Video;
using SixLabors.ImageSharp;
using SixLabors.ImageSharp.PixelFormats;
using SixLabors.ImageSharp.Processing;

if (args.Length < 4)
{
    Console.Error.WriteLine("usage: make-clip.cs <out.gif> <width>x<height> <fps> <frame.png>...");
    return 2;
}
string[] size = args[1].Split('x');
int width = int.Parse(size[0], CultureInfo.InvariantCulture), height = int.Parse(size[1], CultureInfo.InvariantCulture);
double fps = double.Parse(args[2], CultureInfo.InvariantCulture);
var frames = new List<PixelBuffer>();
foreach (string png in args[3..])
{
    using var image = Image.Load<Rgba32>(png);
    image.Mutate(x => x.Resize(width, height));
    var buffer = new PixelBuffer(width, height);
    image.CopyPixelDataTo(buffer.Rgba);
    frames.Add(buffer);
}
using (var output = File.Create(args[0])) GifClip.Encode(frames, fps, output);
// the game must be able to read what was written, within its limits
var clip = GifClip.Decode(Path.GetFileName(args[0]), Hushstep.Platform.Storage.BoundedFile.ReadAllBytes(args[0], GifLimits.Clips.MaxFileBytes));
Console.WriteLine($"{args[0]}: {clip.FrameCount} frames of {clip.Width} x {clip.Height} at {clip.FrameRate:0.#} fps, {new FileInfo(args[0]).Length} bytes");
return 0;
