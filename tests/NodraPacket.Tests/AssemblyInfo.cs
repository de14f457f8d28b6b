// The packet library keeps no process-wide state: its tests run in parallel.
