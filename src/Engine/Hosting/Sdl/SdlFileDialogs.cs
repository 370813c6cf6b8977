/*
 * Opens SDL's file dialog and hands its answer back as a task. OpenFilesAsync packs the request
 * into a Pending object, passes SDL a handle to it and returns at once; Answered later recovers
 * that object, completes the task and frees the unmanaged filter texts. Each request has its own
 * Pending, so requests share no state here.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Engine.Logging;
using Engine.Platform;
using SDL;

namespace Engine.Hosting.Sdl;

/// <summary>
/// The desktop's own open-file dialog through SDL (the portal, or zenity/kdialog, on Linux). SDL
/// answers through a callback that may come on another thread, while the main loop keeps pumping
/// events; the answer is taken back to the main thread by the awaiting caller's context.
/// </summary>
public sealed unsafe class SdlFileDialogs : IFileDialogs
{
    /// <summary>
    /// The task yields null both when nothing was picked and when the dialog failed; it does not
    /// fault for either.
    /// </summary>
    public Task<IReadOnlyList<string>?> OpenFilesAsync(OpenFileRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        var pending = new Pending(request);
        // SDL holds only a raw pointer, so this handle keeps the object from being collected until
        // the answer comes.
        var handle = GCHandle.Alloc(pending);
        try
        {
            SDL3.SDL_ShowOpenFileDialog(&Answered, GCHandle.ToIntPtr(handle), null, pending.Filters, pending.FilterCount, (byte*)null, request.Multiple);
        }
        catch
        {
            // When the call itself throws, no answer is expected to clean up, so it is done here.
            handle.Free();
            pending.Dispose();
            throw;
        }
        return pending.Result.Task;
    }

    /// <summary>
    /// Native code calls this directly, so it must be static, and the request can reach it only
    /// through userdata.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Answered(IntPtr userdata, byte** files, int filter)
    {
        var handle = GCHandle.FromIntPtr(userdata);
        var pending = (Pending)handle.Target!;
        // The local reference keeps the object alive from here on. The handle is freed once, which
        // relies on one answer per request.
        handle.Free();
        try
        {
            // A null list means an error, while a cancelled dialog gives a list whose first entry
            // is null. SDL keeps errors per thread, so the text is read here.
            if (files == null)
            {
                Log.Warning("The file dialog could not open: " + SdlError.Last);
                pending.Result.TrySetResult(null);
                return;
            }
            var picked = new List<string>();
            // The array ends with a null entry. Paths are copied into managed strings because
            // SDL's memory is only good during the callback.
            for (var i = 0; files[i] != null; i++)
                if (Marshal.PtrToStringUTF8((IntPtr)files[i]) is { Length: > 0 } path) picked.Add(path);
            pending.Result.TrySetResult(picked.Count == 0 ? null : picked);
        }
        catch (Exception e)
        {
            // Nothing may unwind into SDL.
            Log.Error(e, "Reading the file dialog's answer failed");
            pending.Result.TrySetResult(null);
        }
        finally
        {
            pending.Dispose();
        }
    }

    // The filter texts live in unmanaged memory until SDL has answered.
    private sealed class Pending : IDisposable
    {
        private readonly List<IntPtr> strings = [];

        public Pending(OpenFileRequest request)
        {
            FilterCount = request.Filters.Count;
            // Without filters the pointer stays null and the count 0, and Dispose has no array to
            // free.
            if (FilterCount == 0) return;
            Filters = (SDL_DialogFileFilter*)NativeMemory.AllocZeroed((nuint)FilterCount, (nuint)sizeof(SDL_DialogFileFilter));
            for (var i = 0; i < FilterCount; i++)
            {
                Filters[i].name = Utf8(request.Filters[i].Name);
                Filters[i].pattern = Utf8(request.Filters[i].Extensions);
            }
        }

        /// <summary>
        /// Continuations run asynchronously so that the awaiting code does not run inside SDL's
        /// callback.
        /// </summary>
        public TaskCompletionSource<IReadOnlyList<string>?> Result { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public SDL_DialogFileFilter* Filters { get; }

        public int FilterCount { get; }

        public void Dispose()
        {
            foreach (var s in strings) Marshal.FreeHGlobal(s);
            strings.Clear();
            // Filters keeps its value after the free, so Dispose must run only once per request.
            if (Filters != null) NativeMemory.Free(Filters);
        }

        private byte* Utf8(string text)
        {
            // SDL reads C strings, so a zero byte is added: "png" takes 4 bytes.
            var bytes = Encoding.UTF8.GetBytes(text + "\0");
            var memory = Marshal.AllocHGlobal(bytes.Length);
            Marshal.Copy(bytes, 0, memory, bytes.Length);
            strings.Add(memory);
            return (byte*)memory;
        }
    }
}
