// Engine log capture and platform settings are process-wide; the suite takes a second, so it runs one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
