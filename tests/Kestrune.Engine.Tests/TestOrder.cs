// Tests swap the process-wide log (Log.Current) to read what a case wrote; run in parallel, one
// class's lines land in another's log. One at a time keeps each test's log its own.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
