// Room on the thread pool for the loopback peers in this process, before the first test starts.
[assembly: AssemblyFixture(typeof(Purrline.Testing.ThreadPoolRoom))]
