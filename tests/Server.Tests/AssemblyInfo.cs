// Each test starts its own server on a free loopback port and touches no engine static: the tests run in parallel.
