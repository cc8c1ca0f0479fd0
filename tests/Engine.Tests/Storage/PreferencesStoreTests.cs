/*
 * Checks the preferences stores, above all how the file store saves and what it does with files it
 * cannot read. Tests change values through one FilePreferencesStore and open another on the same
 * path to see what reached the disk. A save writes the file and a last good copy beside it; an
 * unreadable one is moved aside under a damaged suffix, and Found tells what the opening met.
 * Inside a host's frame, changes on the main thread wait for the frame's end; otherwise each is
 * written at once.
 */
using PuzzleBattle.Engine.Logging;
using PuzzleBattle.Engine.Storage;

namespace PuzzleBattle.Engine.Tests.Storage;

public sealed class PreferencesStoreTests : IDisposable
{
    private readonly TempFolder _folder = new();

    /// <summary>
    /// The copy, the damaged and the temporary files lie beside this one, under the same path with
    /// a suffix added.
    /// </summary>
    private string StoreFile => _folder.File(FilePreferencesStore.DefaultFileName);

    /// <summary>
    /// Both kinds go through the same test, so the memory store cannot drift from the file store in
    /// these rules.
    /// </summary>
    public static TheoryData<string> StoreKinds => new() { "memory", "file" };

    public void Dispose() => _folder.Dispose();

    [Theory]
    [MemberData(nameof(StoreKinds))]
    public void KeepsOneTypedValuePerKey(string kind)
    {
        var store = Make(kind);
        Assert.False(store.HasKey("a"));
        // A missing key gives the caller's default and is not created by the read.
        Assert.Equal(7, store.GetInt("a", 7));
        Assert.Equal("d", store.GetString("a", "d"));

        store.SetInt("a", 3);
        store.SetFloat("f", 0.1f);
        store.SetString("s", "テキスト");
        Assert.True(store.HasKey("a"));
        Assert.Equal(3, store.GetInt("a"));
        Assert.Equal(0.1f, store.GetFloat("f"));
        Assert.Equal("テキスト", store.GetString("s"));

        // A key read as another type gives the default; a new set replaces the type.
        Assert.Equal("none", store.GetString("a", "none"));
        Assert.Equal(-1f, store.GetFloat("a", -1f));
        store.SetString("a", "now text");
        // The text replaced the integer, so reading an integer now gives the default 9, not the
        // old 3.
        Assert.Equal(9, store.GetInt("a", 9));
        Assert.Equal("now text", store.GetString("a"));

        store.DeleteKey("a");
        Assert.False(store.HasKey("a"));
        store.DeleteAll();
        Assert.False(store.HasKey("s"));
        // With no default given, a missing float reads as 0.
        Assert.Equal(0f, store.GetFloat("f"));
    }

    [Fact]
    public void EverySetIsOnDiskAtOnce()
    {
        var store = new FilePreferencesStore(StoreFile);
        // The values are edge cases: the smallest int, a fraction that needs all its digits, NaN
        // and infinity, which JSON numbers cannot express, and text with quotes and a control
        // character that must be escaped.
        store.SetInt("int", int.MinValue);
        store.SetFloat("float", 1f / 3f);
        store.SetFloat("nan", float.NaN);
        store.SetFloat("inf", float.NegativeInfinity);
        store.SetString("text", "\"quoted\"\n\u0001 日本");
        store.SetString("gone", "x");
        store.DeleteKey("gone");

        // No save step: a second store on the same file sees everything.
        var reopened = new FilePreferencesStore(StoreFile);
        Assert.Equal(int.MinValue, reopened.GetInt("int"));
        Assert.Equal(1f / 3f, reopened.GetFloat("float"));
        Assert.True(float.IsNaN(reopened.GetFloat("nan")));
        Assert.Equal(float.NegativeInfinity, reopened.GetFloat("inf"));
        Assert.Equal("\"quoted\"\n\u0001 日本", reopened.GetString("text"));
        Assert.False(reopened.HasKey("gone"));
    }

    [Fact]
    public void AnAfterFrameActionThatThrowsIsReportedAndTheStoresSaveStillRunsThenAndLater()
    {
        EngineExceptions.Expect();
        using var host = new Host();
        var store = new FilePreferencesStore(StoreFile);
        var afterThrow = false;
        using var step = host.AddFrameStep(FrameHook.Input, () =>
        {
            // True means the action was accepted for the end of this frame. The throwing one is
            // queued first, so the flag shows that the one after it still ran.
            Assert.True(host.TryRunAfterFrame(() => throw new InvalidOperationException("after frame")));
            Assert.True(host.TryRunAfterFrame(() => afterThrow = true));
            // Set during the frame, so this save also waits for the frame's end, after the action
            // that throws.
            store.SetInt("volume", 3);
        });
        using var log = EngineLog.Capture();
        host.Step(0.016f);

        Assert.True(afterThrow);
        // The exception ends up in the log and does not come out of Step.
        Assert.Contains(log.Entries, e => e.Type == LogType.Exception && e.Text.Contains("after frame", StringComparison.Ordinal));
        Assert.Equal(3, new FilePreferencesStore(StoreFile).GetInt("volume"));

        // The store is not left waiting for a save that never came: the next frame's change is written too.
        step.Dispose();
        // The first step is gone, so this frame holds one change and no throwing action.
        using var next = host.AddFrameStep(FrameHook.Input, () => store.SetInt("volume", 4));
        host.Step(0.016f);
        Assert.Equal(4, new FilePreferencesStore(StoreFile).GetInt("volume"));
    }

    [Fact]
    public void ChangesOnTheMainThreadDuringAFrameAreWrittenTogetherAsTheFrameEnds()
    {
        using var host = new Host();
        var store = new FilePreferencesStore(StoreFile);
        // A host exists but no frame is running, so this is written at once, as the next line
        // checks.
        store.SetInt("before", 1);
        Assert.Equal(1, new FilePreferencesStore(StoreFile).GetInt("before"));

        var written = new List<(string, bool)>();
        void Note(string path, bool flushed)
        {
            // The prefix takes in the file and its suffixed neighbours, and leaves out writes by
            // tests in other folders.
            if (path.StartsWith(StoreFile, StringComparison.Ordinal))
            {
                lock (written)
                {
                    written.Add((path, flushed));
                }
            }
        }

        string? fileDuringFrame = null, readDuringFrame = null, fileAfterWorkerChange = null;
        // Starts at -1 so that a step that never ran cannot pass for one that saw no writes.
        int writesDuringFrame = -1;
        using var step = host.AddFrameStep(FrameHook.Input, () =>
        {
            store.SetString("user", "12");
            store.SetInt("volume", 3);
            store.DeleteKey("before");
            // The store answers from memory, so the new value is readable before it is saved.
            readDuringFrame = store.GetString("user");
            fileDuringFrame = File.ReadAllText(StoreFile);
            writesDuringFrame = written.Count;
        });
        // Subscribed only around the step, so the earlier save of "before" is not counted.
        AtomicFile.Written += Note;
        try
        {
            host.Step(0.016f);
        }
        finally
        {
            AtomicFile.Written -= Note;
        }

        Assert.Equal("12", readDuringFrame);
        Assert.Equal(0, writesDuringFrame);
        Assert.DoesNotContain("volume", fileDuringFrame, StringComparison.Ordinal);
        // Three changes give one save of two files, the last good copy first. Saved one by one,
        // they would give six writes.
        Assert.Equal([(StoreFile + FilePreferencesStore.LastGoodSuffix, true), (StoreFile, true)], written);
        var reopened = new FilePreferencesStore(StoreFile);
        Assert.Equal(("12", 3, false), (reopened.GetString("user"), reopened.GetInt("volume"), reopened.HasKey("before")));
        // Both files hold the same text, so either can stand in for the other.
        Assert.Equal(File.ReadAllText(StoreFile), File.ReadAllText(StoreFile + FilePreferencesStore.LastGoodSuffix));

        // Off the main thread there is no frame to wait for: written at once, as outside a frame.
        step.Dispose();
        using var worker = host.AddFrameStep(FrameHook.Input, () =>
        {
            var thread = new Thread(() => store.SetInt("worker", 7));
            thread.Start();
            // Waits for the worker inside the step, so the file is read while the frame is still
            // running.
            thread.Join();
            fileAfterWorkerChange = File.ReadAllText(StoreFile);
        });
        host.Step(0.016f);
        Assert.Contains("worker", fileAfterWorkerChange, StringComparison.Ordinal);
    }

    [Fact]
    public void TheFileListsTheKeysInOrdinalOrder()
    {
        var store = new FilePreferencesStore(StoreFile);
        // Added out of order and with mixed case. Ordinal order goes by character code: "B" is 66,
        // "_" is 95 and "a" is 97.
        foreach (var key in new[] { "b", "aa", "B", "a", "_" })
        {
            store.SetInt(key, 1);
        }

        var text = File.ReadAllText(StoreFile);
        // The quotes and the colon are part of the search, so "a" is not found inside "aa".
        var positions = new[] { "B", "_", "a", "aa", "b" }.Select(k => text.IndexOf($"\"{k}\":", StringComparison.Ordinal)).ToArray();
        // IndexOf gives -1 for a missing key, which could still look sorted; this check rules that
        // out.
        Assert.All(positions, p => Assert.True(p > 0));
        Assert.Equal(positions.Order(), positions);
    }

    [Fact]
    public void WriteCutBeforeTheRenameKeepsThePreviousValues()
    {
        var store = new FilePreferencesStore(StoreFile);
        store.SetString("user", "first");
        store.SetInt("volume", 3);

        // The hook gets the path of the temporary file and runs before it takes the real name.
        store.BeforeRename = temporary =>
        {
            // What a crash leaves: a complete or half temporary file, and the old file untouched.
            File.WriteAllText(temporary, "{\"format\":1,\"val");
            throw new IOException("power lost");
        };
        using (var log = EngineLog.Capture())
        {
            store.SetString("user", "second");
            // SetString does not throw when the save fails; the failure is told by an error in the
            // log.
            Assert.True(log.Contains("could not be saved", LogType.Error));
        }

        var afterCrash = new FilePreferencesStore(StoreFile);
        Assert.Equal("first", afterCrash.GetString("user"));
        Assert.Equal(3, afterCrash.GetInt("volume"));

        // A leftover temporary file does not disturb the next write.
        File.WriteAllText(StoreFile + AtomicFile.TemporarySuffix, "stale");
        afterCrash.SetString("user", "third");
        Assert.Equal("third", new FilePreferencesStore(StoreFile).GetString("user"));
        Assert.False(File.Exists(StoreFile + AtomicFile.TemporarySuffix));
    }

    /// <summary>
    /// In turn: nothing at all, broken JSON, a root that is no object, another format number, an
    /// unknown value type, an integer past 2147483647, and a number where text is due.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{not json")]
    [InlineData("[]")]
    [InlineData("{\"format\":2,\"values\":{}}")]
    [InlineData("{\"format\":1,\"values\":{\"k\":{\"bool\":true}}}")]
    [InlineData("{\"format\":1,\"values\":{\"k\":{\"int\":99999999999}}}")]
    [InlineData("{\"format\":1,\"values\":{\"k\":{\"text\":5}}}")]
    public void DamagedFileIsReportedKeptAsideAndReadAsEmpty(string content)
    {
        File.WriteAllText(StoreFile, content);

        var store = new FilePreferencesStore(StoreFile);

        Assert.False(store.HasKey("k"));
        Assert.Equal((PreferencesCopyState.Damaged, StoreFile + FilePreferencesStore.DamagedSuffix), (store.Found.File.State, store.Found.File.KeptAs));
        Assert.False(string.IsNullOrEmpty(store.Found.File.Problem));
        // The file was written by hand and not by a store, so there is no last good copy, and the
        // values count as lost.
        Assert.Equal(PreferencesCopyState.Missing, store.Found.LastGood?.State);
        Assert.True(store.Found.Lost);
        // The damaged content is kept unchanged under the new name.
        Assert.Equal(content, File.ReadAllText(StoreFile + FilePreferencesStore.DamagedSuffix));

        store.SetInt("k", 1);
        // The store stays usable after the damage and writes a fresh file under the old name.
        Assert.Equal(1, new FilePreferencesStore(StoreFile).GetInt("k"));
    }

    // Mended: a value too long for the JSON writer was read, and every later save (the App's start among them) threw.
    // A file past the store's bound, or whose values would be written past it, is damaged; the copy holds the values.
    [Theory]
    [InlineData("one long value")]
    [InlineData("many values written compactly")]
    public void AFileTooLargeToWriteBackWholeIsDamagedAndItsCopyIsUsed(string kind)
    {
        var store = new FilePreferencesStore(StoreFile);
        // Saved normally first, so the last good copy holds "12" when the file is overwritten
        // below.
        store.SetString("user", "12");
        // The long text alone is as long as the bound, so the JSON around it goes past. In the
        // other case each entry takes 20 characters and a comma, and there is one for every 24
        // bytes of the bound: the file is about seven eighths of it.
        var values = kind == "one long value"
            ? $"\"k\":{{\"text\":\"{new string('x', FilePreferencesStore.MaxFileBytes)}\"}}"
            : string.Join(",", Enumerable.Range(0, FilePreferencesStore.MaxFileBytes / 24).Select(i => $"\"k{i:D7}\":{{\"int\":1}}"));
        var content = "{\"format\":1,\"values\":{" + values + "}}";
        File.WriteAllText(StoreFile, content);
        // Makes sure each case reaches its own check: only the long value makes the file itself
        // too large.
        Assert.Equal(kind == "one long value", new FileInfo(StoreFile).Length > FilePreferencesStore.MaxFileBytes);

        var reopened = new FilePreferencesStore(StoreFile);

        Assert.Equal((PreferencesCopyState.Damaged, StoreFile + FilePreferencesStore.DamagedSuffix), (reopened.Found.File.State, reopened.Found.File.KeptAs));
        Assert.Contains($"more than the {FilePreferencesStore.MaxFileBytes} a preferences file may take", reopened.Found.File.Problem, StringComparison.Ordinal);
        // The user comes from the copy, and nothing of the oversized file was taken over.
        Assert.Equal(("12", false), (reopened.GetString("user"), reopened.HasKey("k")));
        Assert.Equal(content, File.ReadAllText(StoreFile + FilePreferencesStore.DamagedSuffix));
        // CheckWritable throws when the store cannot save, so this shows that the store can still
        // write after falling back.
        reopened.CheckWritable();
    }

    // Mended: a FIFO held the open for good, and a link to a device that gives bytes without end ran the process out of
    // memory. Neither is a file the store wrote: each is kept aside by name, unread, and the other copy gives the values.
    [Theory]
    [InlineData("", "FIFO")]
    [InlineData("", "/dev/zero")]
    [InlineData("", "/dev/urandom")]
    [InlineData(FilePreferencesStore.LastGoodSuffix, "FIFO")]
    [InlineData(FilePreferencesStore.LastGoodSuffix, "/dev/zero")]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void ACopyThatIsNotAFileIsKeptAsideUnreadAndTheOtherGivesTheValues(string suffix, string kind)
    {
        // Leaves the file and its copy in place, both holding "12".
        new FilePreferencesStore(StoreFile).SetString("user", "12");
        var special = StoreFile + suffix;
        var other = suffix == "" ? StoreFile + FilePreferencesStore.LastGoodSuffix : StoreFile;
        // The name must be free before a FIFO or a link can be made there.
        File.Delete(special);
        if (kind == "FIFO")
        {
            SystemCalls.MakeFifo(special);
        }
        else
        {
            File.CreateSymbolicLink(special, kind);
        }

        // The copy is read only when the file cannot give the values.
        if (suffix != "")
        {
            // With the file missing, the opening has to turn to the special copy. No readable
            // values are left, so the user reads as empty text below.
            File.Delete(other);
        }

        // Opening a FIFO without a writer would block, so the store is opened through
        // NotWaitingOn.
        var reopened = SystemCalls.NotWaitingOn(special, () => new FilePreferencesStore(StoreFile));

        var found = suffix == "" ? reopened.Found.File : reopened.Found.LastGood!;
        Assert.Equal((PreferencesCopyState.Damaged, special + FilePreferencesStore.DamagedSuffix), (found.State, found.KeptAs));
        Assert.Equal(kind == "FIFO" ? "a FIFO, not a file" : "a character device, not a file", found.Problem);
        // The lookup follows links here, so a link to a device is told as a character device.
        Assert.Equal(kind == "FIFO" ? EntryType.Fifo : EntryType.CharacterDevice, FileFacts.Of(special + FilePreferencesStore.DamagedSuffix)?.Type);
        // The link was renamed and still points to the device; its target was not copied. A FIFO
        // has no link target.
        Assert.Equal(kind == "FIFO" ? null : kind, new FileInfo(special + FilePreferencesStore.DamagedSuffix).LinkTarget);
        Assert.Equal(suffix == "" ? "12" : "", reopened.GetString("user"));
        reopened.CheckWritable();
    }

    // The read itself stops at the bound: a file far larger is kept aside with no more than the bound read into memory.
    [Fact]
    public void AFileFarLargerThanTheBoundIsKeptAsideWithoutReadingItWhole()
    {
        using (var sparse = new FileStream(StoreFile, FileMode.Create))
        {
            // Sets the length to 268435456 bytes without writing any content.
            sparse.SetLength(256L << 20);
        }

        ThreadAllocations.ReturnContext();
        // Counts this thread's allocations alone, so tests running beside this one do not disturb
        // the figure.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var store = new FilePreferencesStore(StoreFile);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal((PreferencesCopyState.Damaged, StoreFile + FilePreferencesStore.DamagedSuffix), (store.Found.File.State, store.Found.File.KeptAs));
        Assert.StartsWith($"{256L << 20} bytes, more than the {FilePreferencesStore.MaxFileBytes}", store.Found.File.Problem, StringComparison.Ordinal);
        // The limit follows the bound and not the length of the file, with room for buffers beyond
        // the bytes read.
        Assert.True(allocated < 4 * FilePreferencesStore.MaxFileBytes, $"{allocated} bytes allocated");
    }

    // Mended: the save's rename replaced a FIFO at the copy's name while the file itself read well; a FIFO at a
    // temporary name held the save for good.
    [Theory]
    [InlineData(FilePreferencesStore.LastGoodSuffix)]
    [InlineData(AtomicFile.TemporarySuffix)]
    [InlineData(FilePreferencesStore.LastGoodSuffix + AtomicFile.TemporarySuffix)]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void ASaveNeitherWaitsOnAFifoBesideTheFileNorReplacesIt(string suffix)
    {
        new FilePreferencesStore(StoreFile).SetString("user", "12");
        var fifo = StoreFile + suffix;
        // At the temporary names there is nothing to delete after a finished save, and File.Delete
        // accepts that.
        File.Delete(fifo);
        SystemCalls.MakeFifo(fifo);
        var store = SystemCalls.NotWaitingOn(fifo, () => new FilePreferencesStore(StoreFile));

        // The exception is recorded rather than asserted at once, because the outcome depends on
        // which name the FIFO has.
        var refused = SystemCalls.NotWaitingOn(fifo, () => Record.Exception(store.CheckWritable));

        // A FIFO at the copy's name is moved aside and the copy is written anew. One at a
        // temporary name makes the save fail with an IOException and stays where it is.
        if (suffix == FilePreferencesStore.LastGoodSuffix)
        {
            Assert.Null(refused);
            Assert.Equal(EntryType.Fifo, FileFacts.Of(fifo + FilePreferencesStore.DamagedSuffix)?.Type);
            // Opens the copy as a store of its own, which shows that it is a complete preferences
            // file with the value in it.
            Assert.Equal("12", new FilePreferencesStore(fifo).GetString("user"));
        }
        else
        {
            Assert.IsType<IOException>(refused);
            Assert.StartsWith($"{fifo} is a FIFO, not a file; it is left as it is", refused.Message, StringComparison.Ordinal);
            Assert.Equal(EntryType.Fifo, FileFacts.Of(fifo)?.Type);
        }
    }

    // Nor does the store write a file it would not read back: such values stay in memory, and the files as they were.
    [Fact]
    public void ValuesTooLargeForTheFileAreNotWrittenAndSaidAsAFileThatCannotBeWritten()
    {
        var store = new FilePreferencesStore(StoreFile);
        store.SetString("user", "12");
        // Taken after a good save, to show later that neither file was touched.
        var before = File.ReadAllBytes(StoreFile);

        using (var log = EngineLog.Capture())
        {
            // The text alone fills the bound, so the keys and braces around it put the file past
            // it.
            store.SetString("k", new string('x', FilePreferencesStore.MaxFileBytes));
            Assert.True(log.Contains("could not be saved", LogType.Error));
        }

        var refused = Assert.Throws<IOException>(store.CheckWritable);
        Assert.Contains($"more than the {FilePreferencesStore.MaxFileBytes} a preferences file may take", refused.Message, StringComparison.Ordinal);
        // The value is kept in full in memory although it could not be saved.
        Assert.Equal(FilePreferencesStore.MaxFileBytes, store.GetString("k").Length);
        Assert.Equal(before, File.ReadAllBytes(StoreFile));
        // The copy is unchanged too, although a save writes it first: the size is refused before
        // either file is replaced.
        Assert.Equal(before, File.ReadAllBytes(StoreFile + FilePreferencesStore.LastGoodSuffix));
    }

    [Fact]
    public void ADamagedFileFallsBackToTheLastGoodCopyAndEveryDamagedCopyIsKept()
    {
        var store = new FilePreferencesStore(StoreFile);
        store.SetString("user", "12");
        store.SetString("uuid", "abc");
        // LastGood is null because the copy is not looked at when the file reads well.
        Assert.Equal(new PreferencesFound(new(StoreFile, PreferencesCopyState.Read), null), new FilePreferencesStore(StoreFile).Found);

        File.WriteAllText(StoreFile, "{\"format\":1,\"val");
        FilePreferencesStore reopened;
        using (var log = EngineLog.Capture())
        {
            // What was found is the opener's to say, once: the store itself logs nothing of it.
            reopened = new FilePreferencesStore(StoreFile);
            Assert.Empty(log.Entries);
        }

        Assert.Equal("12", reopened.GetString("user"));
        Assert.Equal("abc", reopened.GetString("uuid"));
        Assert.Equal(StoreFile + FilePreferencesStore.DamagedSuffix, reopened.Found.File.KeptAs);
        Assert.Equal(new PreferencesCopyFound(StoreFile + FilePreferencesStore.LastGoodSuffix, PreferencesCopyState.Read), reopened.Found.Used);
        // Falling back to the copy is not a loss, even though the file was damaged.
        Assert.False(reopened.Found.Lost);
        Assert.Equal("{\"format\":1,\"val", File.ReadAllText(StoreFile + FilePreferencesStore.DamagedSuffix));
        Assert.Equal("12", new FilePreferencesStore(StoreFile).GetString("user"));

        // A second damage keeps the first damaged copy and adds another beside it.
        File.WriteAllText(StoreFile, "second damage");
        var again = new FilePreferencesStore(StoreFile);
        Assert.Equal("abc", again.GetString("uuid"));
        // The plain damaged name is taken, so the next one gets "-2".
        Assert.Equal(StoreFile + FilePreferencesStore.DamagedSuffix + "-2", again.Found.File.KeptAs);
        Assert.Equal("{\"format\":1,\"val", File.ReadAllText(StoreFile + FilePreferencesStore.DamagedSuffix));
        Assert.Equal("second damage", File.ReadAllText(StoreFile + FilePreferencesStore.DamagedSuffix + "-2"));
    }

    [Fact]
    public void ADeletedFileBesideItsLastGoodCopyIsRestoredFromIt()
    {
        new FilePreferencesStore(StoreFile).SetString("user", "12");
        File.Delete(StoreFile);

        FilePreferencesStore store;
        using (var log = EngineLog.Capture())
        {
            store = new FilePreferencesStore(StoreFile);
            Assert.Empty(log.Entries);
        }

        Assert.Equal("12", store.GetString("user"));
        // A missing file is told apart from a damaged one.
        Assert.Equal(PreferencesCopyState.Missing, store.Found.File.State);
        // The copy was looked at and its values were the ones used.
        Assert.Equal(store.Found.LastGood, store.Found.Used);
        Assert.Equal("12", new FilePreferencesStore(StoreFile).GetString("user"));

        // Neither file there: a first start, or both removed; only the opener knows which, and nothing is logged.
        File.Delete(StoreFile);
        File.Delete(StoreFile + FilePreferencesStore.LastGoodSuffix);
        using (var log = EngineLog.Capture())
        {
            store = new FilePreferencesStore(StoreFile);
            Assert.Empty(log.Entries);
        }

        Assert.False(store.HasKey("user"));
        Assert.True(store.Found.BothMissing);
        // With both files missing there was nothing to lose, so Lost stays false. One damaged copy
        // would make it true, as the next test shows.
        Assert.False(store.Found.Lost);
    }

    /// <summary>
    /// Null content means that the file is deleted. The two states are what Found must report for
    /// the file and for its copy.
    /// </summary>
    [Theory]
    [InlineData("[]", "{", PreferencesCopyState.Damaged, PreferencesCopyState.Damaged)]
    [InlineData("[]", null, PreferencesCopyState.Damaged, PreferencesCopyState.Missing)]
    [InlineData(null, "{", PreferencesCopyState.Missing, PreferencesCopyState.Damaged)]
    public void WhenNeitherCopyCanBeReadTheStoreStartsEmptyAndReportsEachCopyWithoutSayingIt(string? file, string? copy, PreferencesCopyState fileState, PreferencesCopyState copyState)
    {
        // Creates both files first, so each row starts from a good pair and then damages or
        // deletes each one.
        new FilePreferencesStore(StoreFile).SetString("user", "12");
        var copyFile = StoreFile + FilePreferencesStore.LastGoodSuffix;
        foreach (var (path, content) in new[] { (StoreFile, file), (copyFile, copy) })
        {
            if (content is null)
            {
                File.Delete(path);
            }
            else
            {
                File.WriteAllText(path, content);
            }
        }

        // Whether the values mattered is the opener's to judge and say: the store logs nothing of the loss.
        FilePreferencesStore store;
        using (var log = EngineLog.Capture())
        {
            store = new FilePreferencesStore(StoreFile);
            Assert.Empty(log.Entries);
        }

        Assert.False(store.HasKey("user"));
        Assert.True(store.Found.Lost);
        // Neither copy gave the values, so there is none to name as used.
        Assert.Null(store.Found.Used);
        // LastGood is not null here, because an unreadable or missing file makes the store look at
        // the copy.
        foreach (var (found, path, state, content) in new[] { (store.Found.File, StoreFile, fileState, file), (store.Found.LastGood!, copyFile, copyState, copy) })
        {
            Assert.Equal((path, state), (found.Path, found.State));
            if (content is null)
            {
                // A missing copy leaves nothing to keep aside, so no damaged file appears and
                // KeptAs stays null.
                Assert.False(File.Exists(path + FilePreferencesStore.DamagedSuffix));
                Assert.Null(found.KeptAs);
            }
            else
            {
                Assert.Equal(path + FilePreferencesStore.DamagedSuffix, found.KeptAs);
                Assert.Equal(content, File.ReadAllText(found.KeptAs!));
            }
        }
    }

    /// <summary>
    /// Returns the interface, so the shared test can use only what both stores offer. A kind other
    /// than "file" gives the memory store.
    /// </summary>
    private IPreferencesStore Make(string kind) =>
        kind == "file" ? new FilePreferencesStore(StoreFile) : new MemoryPreferencesStore();
}
